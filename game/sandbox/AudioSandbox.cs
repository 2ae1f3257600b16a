using System.Numerics;
using Platform.Audio;
using Platform.Scenes;

namespace Game.Sandbox;

/// <summary>
/// Plays every one-shot of the event table in turn over a music bed, with an engine loop circling the listener so the
/// pan, the distance fall-off, the rpm-like pitch and the shift markers can be heard.
/// </summary>
public static class AudioSandbox
{
    [SandboxScene("audio")]
    public static void Build(Scene scene)
    {
        var listener = new SceneObject("Listener");
        listener.AddComponent<AudioListener>();
        new SceneObject("Audio Tour").AddComponent<AudioTour>();
    }

    private sealed class AudioTour : Component
    {
        private readonly List<string> oneShots = new();
        private AudioEventInstance? engine;
        private AudioEventInstance? music;
        private int next;
        private float untilNext = 0.5f;
        private float clock;
        private int shifts;

        protected override void Start()
        {
            var table = AudioEngine.Table;
            foreach (var path in table.Paths)
            {
                var def = table.Find(path)!;
                if (!def.loop && !def.spatial) oneShots.Add(path);
            }
            Log.Info($"AudioSandbox - {oneShots.Count} one-shots on a '{AudioEngine.Backend.Name}' back end");

            music = AudioEngine.CreateInstance("event:/Music/Main");
            music.Start();
            engine = AudioEngine.CreateInstance("event:/Car/Engine/Standard");
            engine.MarkerReached += (_, m) => { if (m.Name.StartsWith('>')) shifts++; };
            engine.SetParameterByName("ExtraShifting", 1f);
            engine.Start();
        }

        protected override void Update()
        {
            clock += Time.unscaledDeltaTime;
            untilNext -= Time.unscaledDeltaTime;
            if (untilNext <= 0f && oneShots.Count > 0)
            {
                string path = oneShots[next++ % oneShots.Count];
                AudioEngine.PlayOneShot(path);
                untilNext = 0.8f;
            }

            // The engine revs up and down every six seconds while it circles the listener at 8 m.
            float speed = 0.5f - 0.5f * MathF.Cos(clock * MathF.PI / 3f);
            engine?.SetParameterByName("Speed", speed);
            engine?.Set3DAttributes(new Vector3(MathF.Sin(clock) * 8f, 0f, MathF.Cos(clock) * 8f));
            // Menu and gameplay variants of the music take turns every eight seconds.
            music?.SetParameterByName("Playing", (int)(clock / 8f) % 2);
        }

        protected override void OnApplicationQuit()
        {
            Log.Info($"AudioSandbox - {shifts} shift markers heard");
            engine?.Stop(AudioStopMode.Immediate);
            engine?.Release();
            music?.Stop(AudioStopMode.Immediate);
            music?.Release();
        }
    }
}
