using Platform.Input;
using Platform.UI;

namespace Game.Core;

/// <summary>
/// Joins the screen base to the game's own services: texts from the language service, input from the input-device
/// service and the input layer's actions, sounds from the audio service. Start-up installs them; tests keep their fakes.
/// </summary>
public static class ServiceSeams
{
    public static void Install()
    {
        LocalizedTextSource.Current = new LocalizationTextSource();
        GuiInput.Current = new DetectedOrDeviceInput(new ActionGuiInput(), new UiKitGuiInput());
        GuiSounds.Current = new AudioGuiSounds();
        GuiState.DebugPanelProbe = () => DebugConsole.IsOpen;
    }

    private sealed class LocalizationTextSource : ILocalizedTextSource
    {
        private Localization? subscribed;
        private Action? languageChanged, platformChanged;

        // Subscribes lazily: the language service is a scene singleton and may appear after the views.
        private void Hook()
        {
            var loc = Localization.Instance;
            if (loc is null || ReferenceEquals(loc, subscribed)) return;
            subscribed = loc;
            loc.OnLanguageChanged += _ => languageChanged?.Invoke();
            loc.OnPlatformChanged += _ => platformChanged?.Invoke();
        }

        public event Action? OnLanguageChanged
        {
            add { Hook(); languageChanged += value; }
            remove => languageChanged -= value;
        }

        public event Action? OnPlatformChanged
        {
            add { Hook(); platformChanged += value; }
            remove => platformChanged -= value;
        }

        public string GetText(string key)
        {
            Hook();
            return Localization.Instance?.LocalizationModel?.GetText(key) ?? key;
        }

        public string ReplaceActionsWithButtons(string input, bool colorize)
            => Localization.Instance?.ReplaceActionsWithButtons(input, colorize) ?? input;

        public IReadOnlyList<IFontReplacement> CurrentFontReplacements
            => (IReadOnlyList<IFontReplacement>?)Localization.Instance?.CurrentLanguageData?.FontReplacements ?? Array.Empty<IFontReplacement>();
    }

    private sealed class ActionGuiInput : IGuiInput
    {
        private readonly List<int> players = new();

        public IReadOnlyList<int>? Players
        {
            get
            {
                players.Clear();
                foreach (var p in InputSystem.players) players.Add(p.id);
                return players;
            }
        }

        public bool GetButtonDown(int player, int actionId) => InputSystem.GetPlayer(player)?.GetButtonDown(actionId) ?? false;

        public bool GetButton(int player, int actionId) => InputSystem.GetPlayer(player)?.GetButton(actionId) ?? false;

        public bool GetAnyButtonDown(int player) => InputSystem.GetPlayer(player)?.GetAnyButtonDown() ?? false;

        public bool PrimaryPointerDown => InputSystem.mouse.GetButtonDown(0);

        public bool EscapeKeyDown => InputSystem.keyPresses.Contains("Escape");

        public bool ShowSelected => DetectInput.ShowSelected;

        public bool IsTouchInput => DetectInput.CurrentInputType == DetectInput.InputType.Touch;

        public void EnableInput(bool enable) => DetectInput.EnableInput(enable);

        public event Action? InputDetected
        {
            add { Hook(); detected += value; }
            remove => detected -= value;
        }

        public event Action<MoveDirection>? AxisEventSent
        {
            add { Hook(); moved += value; }
            remove => moved -= value;
        }

        private Action? detected;
        private Action<MoveDirection>? moved;
        private bool hooked;

        // The services are process-wide statics, so one subscription each serves every screen.
        private void Hook()
        {
            if (hooked) return;
            hooked = true;
            DetectInput.OnInputDetected += _ => detected?.Invoke();
            EventSystem.MoveSent += (dir, _) => moved?.Invoke(dir);
        }
    }

    // Screens follow the input-device service once it runs; before that (and in scenes without it) they read the devices
    // through the interface kit, so a menu always answers the keys.
    private sealed class DetectedOrDeviceInput : IGuiInput
    {
        private readonly IGuiInput detected, devices;

        public DetectedOrDeviceInput(IGuiInput detected, IGuiInput devices)
        {
            this.detected = detected;
            this.devices = devices;
        }

        private IGuiInput Active => DetectInput.initialized ? detected : devices;

        public IReadOnlyList<int>? Players => Active.Players;
        public bool GetButtonDown(int player, int actionId) => Active.GetButtonDown(player, actionId);
        public bool GetButton(int player, int actionId) => Active.GetButton(player, actionId);
        public bool GetAnyButtonDown(int player) => Active.GetAnyButtonDown(player);
        public bool PrimaryPointerDown => Active.PrimaryPointerDown;
        public bool EscapeKeyDown => Active.EscapeKeyDown;
        public bool ShowSelected => Active.ShowSelected;
        public bool IsTouchInput => Active.IsTouchInput;
        // Both sides hear it: an overlay shown before the service started switched the interface kit's navigation off,
        // and hiding it after must switch that back on as well as the controllers.
        public void EnableInput(bool enable)
        {
            detected.EnableInput(enable);
            devices.EnableInput(enable);
        }

        public event Action? InputDetected
        {
            add { detected.InputDetected += value; devices.InputDetected += value; }
            remove { detected.InputDetected -= value; devices.InputDetected -= value; }
        }

        public event Action<MoveDirection>? AxisEventSent
        {
            add { detected.AxisEventSent += value; }
            remove { detected.AxisEventSent -= value; }
        }
    }

    private sealed class AudioGuiSounds : IGuiSounds
    {
        public void PlayNavigationSound() => Audio.PlayNavigationSound();
        public void PlayButtonSound() => Audio.PlayButtonSound();
        public void PlayOneShot(string eventPath) => Audio.Instance?.PlayEvent(eventPath, withPrefix: false);
    }
}
