using System.Globalization;
using Platform.Hosting;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>A frame counter in the corner: "FPS: " and the frames counted over each second of real time.</summary>
public sealed class PerformanceStats : Component
{
    public const string PanelKey = "fps";

    public string fpsText = "FPS: 0";
    public float fpsUpdateTime;
    public int frames;

    protected override void Update()
    {
        frames++;
        fpsUpdateTime += Time.unscaledDeltaTime;
        if (fpsUpdateTime < 1f) return;
        fpsText = "FPS: " + frames.ToString(CultureInfo.InvariantCulture);
        frames = 0;
        fpsUpdateTime -= 1f;
        DebugTextOverlay.Set(PanelKey, fpsText);
    }

    /// <summary>Loads the current scene again.</summary>
    public void Restart()
    {
        var scene = SceneManager.GetActiveScene();
        if (scene is not null) SceneManager.LoadScene(scene.name);
    }

    protected override void OnDestroy() => DebugTextOverlay.Clear(PanelKey);
}
