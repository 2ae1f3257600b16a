using System.Collections;
using Platform.Scenes;
using Platform.Tweening;

namespace Game.Core;

/// <summary>
/// The start scene's one component. It sets the platform, prepares the tween engine, starts the cloud mirror, shows the
/// splash logos and loads the main scene behind them; the main scene takes over once it has loaded, the logos are done
/// and the cloud mirror has answered, in whatever order those three happen.
/// </summary>
public sealed class Boot : Component
{
    [SceneName]
    public string mainSceneName = "Main";

    public SplashUI? splashScreen;
    public LoaderUI? loader;

    /// <summary>Seconds of real time to wait for the cloud mirror's answer before going on without it.</summary>
    public float cloudTimeout = 10f;

    public bool splashReady;
    public bool cloudSyncReady;

    private AsyncOperation? load;

    /// <summary>The load of the main scene once it has started.</summary>
    public AsyncOperation? MainSceneLoad => load;

    protected override void Start()
    {
        PlatformDependent.SetCurrentPlatform();
        Tween.Init(new TweenSettings { Recycle = false, SafeMode = false, LogBehaviour = LogBehaviour.ErrorsOnly });
        Tween.SetTweensCapacity(200, 50);
        StartCloud();
        if (splashScreen is not null) splashScreen.OnSplashFinished += OnSplashFinished;
        else splashReady = true;
        StartCoroutine(LoadMainScene());
    }

    private void StartCloud()
    {
        if (PlayerData.CloudServicesAuthFailed)
        {
            cloudSyncReady = true;
            return;
        }
        CloudSyncService.Instance.Initialise(success =>
        {
            PlayerData.CloudServicesAuthFailed = !success;
            cloudSyncReady = true;
        });
        // The cloud answers on its own schedule; a start that never hears back still goes on, and says why.
        StartCoroutine(CloudTimeout());
    }

    private IEnumerator CloudTimeout()
    {
        yield return new WaitForSecondsRealtime(cloudTimeout);
        if (cloudSyncReady) yield break;
        Log.Warning($"Boot - the cloud store did not answer within {cloudTimeout} s; starting without it.");
        cloudSyncReady = true;
    }

    private IEnumerator LoadMainScene()
    {
        yield return new WaitForSeconds(0.1f);
        splashScreen?.SetActive(true);
        load = SceneManager.LoadSceneAsync(mainSceneName, LoadSceneMode.Single);
        load.allowSceneActivation = false;
        while (true)
        {
            if (load.isDone) yield break; // a failed load is logged by the scene manager
            if (load.progress >= 0.9f && splashReady && cloudSyncReady)
            {
                load.allowSceneActivation = true;
                yield break;
            }
            yield return null;
        }
    }

    public void OnSplashFinished()
    {
        splashReady = true;
        loader?.Show();
    }

    protected override void OnDestroy()
    {
        if (splashScreen.Exists()) splashScreen!.OnSplashFinished -= OnSplashFinished;
        base.OnDestroy();
    }
}
