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
        PrimitiveGeometry.AddTo(new SceneObject("Ground"), PrimitiveShape.Box, new Vector3(24f, 0.1f, 24f), new Color(0.22f, 0.25f, 0.3f), new Vector3(0f, -0.6f, 0f));

        var listener = new SceneObject("Listener");
        listener.AddComponent<AudioListener>();
        PrimitiveGeometry.AddTo(listener, PrimitiveShape.Sphere, Vector3.One, new Color(0.3f, 0.6f, 1f));

        var source = new SceneObject("Engine");
        PrimitiveGeometry.AddTo(source, PrimitiveShape.Box, new Vector3(1.8f, 1f, 3.6f), new Color(1f, 0.55f, 0.15f));

        new SceneObject("Audio Tour").AddComponent<AudioTour>().source = source.transform;
    }

    private sealed class AudioTour : Component
    {
        public Transform? source;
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
            engine = AudioEngine.CreateInstance("event:/Car/Engine/Default");
            engine.MarkerReached += (_, m) => { if (m.Name.StartsWith('>')) shifts++; };
            engine.SetParameterByName("ExtraShifting", 1f);
            engine.AttachTo(source);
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
            if (source.Exists())
            {
                source!.position = new Vector3(MathF.Sin(clock) * 8f, 0f, MathF.Cos(clock) * 8f);
                source.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, clock + MathF.PI / 2f);
            }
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
