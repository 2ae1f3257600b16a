using Game.Core;
using Platform.Input;
using Platform.Scenes;

namespace Game.Vehicle;

/// <summary>
/// Drives every player's gamepad rumble from one record per player: a continuous pair of strengths that the car sets
/// each frame and a timed pulse that overrides it while it lasts. It honours the player's rumble setting and the pause,
/// works on real time, and sends only to a player whose last used controller is a gamepad.
/// </summary>
public sealed class VibrationManager : Singleton<VibrationManager>
{
    public const int PlayerCount = 4;
    public const float TestPulseSeconds = 0.2f;

    /// <summary>One player's strengths.</summary>
    public sealed class PlayerVibrationData
    {
        public int PlayerIndex;
        public float LeftVibration, RightVibration;
        public float LockedLeftVibration, LockedRightVibration;
        public float Duration;

        public PlayerVibrationData(int index, float left, float right)
        {
            PlayerIndex = index;
            LeftVibration = left;
            RightVibration = right;
        }

        public void SetVibration(float left, float right)
        {
            LeftVibration = left;
            RightVibration = right;
        }

        public void SetTimedVibration(float left, float right, float duration)
        {
            LockedLeftVibration = left;
            LockedRightVibration = right;
            Duration = duration;
        }
    }

    public float DefaultMultiplier;
    public float NintendoSwitchMultiplier;
    public bool vibrationEnabled;
    public bool vibrationPaused;
    public bool initialized;
    public PlayerVibrationData[] playerVibrationData = NewRecords();

    /// <summary>The pair sent to each player's pad in the last frame (0, 0 when none was sent), for the overlay.</summary>
    public (float left, float right)[] LastSent { get; } = new (float, float)[PlayerCount];

    private static PlayerVibrationData[] NewRecords()
    {
        var records = new PlayerVibrationData[PlayerCount];
        for (int i = 0; i < PlayerCount; i++) records[i] = new PlayerVibrationData(i, 0f, 0f);
        return records;
    }

    public void Initialize()
    {
        playerVibrationData = NewRecords();
        vibrationEnabled = PlayerData.VibrationEnabled;
        initialized = true;
    }

    public void SetVibrationEnabled(bool enabled)
    {
        PlayerData.VibrationEnabled = enabled;
        vibrationEnabled = enabled;
        if (enabled) SetVibration(1f, 1f, TestPulseSeconds);
    }

    public void SetVibration(int player, float left, float right, float duration)
        => GetPlayerVibrationData(player)?.SetTimedVibration(left, right, duration);

    public void SetVibration(int player, float left, float right) => GetPlayerVibrationData(player)?.SetVibration(left, right);

    public void SetVibration(float left, float right, float duration)
    {
        foreach (var r in playerVibrationData) r.SetTimedVibration(left, right, duration);
    }

    public void SetVibration(float left, float right)
    {
        foreach (var r in playerVibrationData) r.SetVibration(left, right);
    }

    /// <summary>The record of player 0 to 3, or null (logged) for any other index.</summary>
    public PlayerVibrationData? GetPlayerVibrationData(int player)
    {
        if (player >= 0 && player < playerVibrationData.Length) return playerVibrationData[player];
        Log.Once("VibrationManager.player." + player, LogLevel.Warning, $"VibrationManager - no player {player}.");
        return null;
    }

    public void StopVibration(int player) => GetPlayerVibrationData(player)?.SetVibration(0f, 0f);

    public void StopAllVibration()
    {
        foreach (var r in playerVibrationData)
        {
            r.SetVibration(0f, 0f);
            r.SetTimedVibration(0f, 0f, 0f);
        }
        foreach (var p in InputSystem.GetPlayers(includeSystem: true))
            foreach (var j in p.joysticks) j.StopVibration();
    }

    public void PauseAllVibration() => vibrationPaused = true;
    public void ResumeAllVibration() => vibrationPaused = false;

    private float Multiplier => PlatformDependent.CurrentPlatform == PlatformDependent.Platform.NintendoSwitch ? NintendoSwitchMultiplier : DefaultMultiplier;

    /// <summary>
    /// What a pad gets from a record: the pulse while one runs, else the continuous pair; a pad with one motor gets the
    /// stronger side on it; both scaled by the platform's strength factor.
    /// </summary>
    public static (float left, float right) MotorPair(PlayerVibrationData r, bool pulse, int motors, float multiplier)
    {
        var (left, right) = pulse ? (r.LockedLeftVibration, r.LockedRightVibration) : (r.LeftVibration, r.RightVibration);
        if (motors < 2) left = right = MathF.Max(left, right);
        return (left * multiplier, right * multiplier);
    }

    protected override void Update()
    {
        if (!initialized) return;
        float dt = Time.unscaledDeltaTime;
        foreach (var player in InputSystem.players)
        {
            if (player.isSystem || player.id < 0 || player.id >= playerVibrationData.Length) continue;
            var r = playerVibrationData[player.id];
            float d = r.Duration;
            if (d > 0f) r.Duration = Math.Clamp(d - dt, 0f, float.MaxValue);
            LastSent[player.id] = (0f, 0f);
            if (player.lastActiveController is not { type: ControllerType.Joystick } pad || !pad.supportsVibration || pad.vibrationMotorCount < 1) continue;
            if (!vibrationEnabled || vibrationPaused)
            {
                pad.StopVibration();
                continue;
            }
            var (left, right) = MotorPair(r, d > 0f, pad.vibrationMotorCount, Multiplier);
            pad.SetVibration(left, right);
            LastSent[player.id] = (left, right);
        }
    }
}
