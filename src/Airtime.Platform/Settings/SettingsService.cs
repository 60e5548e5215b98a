using Airtime.Platform.Audio;
using Airtime.Platform.Engine;
using Airtime.Platform.Vehicles;

namespace Airtime.Platform.Settings;

/// <summary>The device settings of one launch: what the file holds, what this run uses (the file with the command
/// line's overrides on top), and where they take effect (the window, the sound mix, the key map).</summary>
/// <remarks>
/// A change the player makes goes into both, so it also ends an override of that value; saving writes only what the
/// file should hold, so an override never reaches the file. Without a file (headless launches, most tests) nothing
/// is written.
/// </remarks>
public sealed class SettingsService
{
    private readonly Runtime _runtime;
    private readonly SettingsFile? _file;
    private bool _loadingKeys;

    private SettingsService(Runtime runtime, SettingsFile? file, IDisplayControl display, SettingsOverrides? overrides, DeviceSettings? loaded)
    {
        _runtime = runtime;
        _file = file;
        Display = display;
        Persisted = loaded?.Clone() ?? file?.Load() ?? new DeviceSettings();
        if (file == null && loaded == null)
        {
            // Nothing to load: the launch's map as it stands is the one to keep.
            Persisted.Bindings = Keys.Snapshot();
        }

        Current = Effective(Persisted, overrides);
        Keys.Changed += KeysChanged;
        Apply();
    }

    /// <summary>What the settings file holds (or will hold at the next save).</summary>
    public DeviceSettings Persisted { get; }

    /// <summary>What this run uses. Read it; change it through <see cref="Change"/>.</summary>
    public DeviceSettings Current { get; }

    public IDisplayControl Display { get; }

    public string? FilePath => _file?.Path;

    public DrivingKeys Keys => DrivingKeys.Of(_runtime);

    /// <summary>What a run uses: the file's settings with the command line's on top.</summary>
    public static DeviceSettings Effective(DeviceSettings persisted, SettingsOverrides? overrides)
    {
        var s = persisted.Clone();
        overrides?.ApplyTo(s);
        s.Clamp();
        return s;
    }

    /// <summary>Raised after every change has been applied.</summary>
    public event Action? Changed;

    /// <summary>The settings of a launch; one with no file and a recording display unless the host installed its own.</summary>
    public static SettingsService Of(Runtime runtime) =>
        runtime.GetService(static r => new SettingsService(r, null, new RecordingDisplay(), null, null));

    /// <summary>Loads the settings for a launch from a file (or takes those already <paramref name="loaded"/> from it)
    /// and applies them, before its first scene starts.</summary>
    public static SettingsService Install(Runtime runtime, SettingsFile? file, IDisplayControl display, SettingsOverrides? overrides = null, DeviceSettings? loaded = null)
    {
        if (runtime.TryGetService<SettingsService>() != null)
        {
            throw new InvalidOperationException("The settings of this launch are already in use.");
        }

        return runtime.GetService(r => new SettingsService(r, file, display, overrides, loaded));
    }

    /// <summary>Makes a change the player asked for: applied at once and written to the file.</summary>
    public void Change(Action<DeviceSettings> edit)
    {
        edit(Current);
        edit(Persisted);
        Current.Clamp();
        Persisted.Clamp();
        Apply();
        Save();
    }

    /// <summary>Writes the file now; false when it could not be written (or there is no file).</summary>
    public bool Save() => _file?.Save(Persisted) ?? false;

    private void Apply()
    {
        var audio = _runtime.Audio;
        audio.MasterVolume = Current.MasterVolume;
        audio.MusicVolume = Current.MusicVolume;
        audio.EffectsVolume = Current.EffectsVolume;

        _loadingKeys = true;
        try
        {
            if (!Keys.Load(Current.Bindings))
            {
                _runtime.Log.Warning("Some key bindings in the settings were unusable; those controls use their default keys.");
                Current.Bindings = Keys.Snapshot();
                Persisted.Bindings = Keys.Snapshot();
            }
        }
        finally
        {
            _loadingKeys = false;
        }

        Display.Apply(Current);
        Changed?.Invoke();
    }

    private void KeysChanged()
    {
        if (_loadingKeys)
        {
            return;
        }

        var map = Keys.Snapshot();
        Current.Bindings = map;
        Persisted.Bindings = map.ToDictionary(p => p.Key, p => ((Key[])p.Value.Keys.Clone(), (GamepadButton[])p.Value.Buttons.Clone()));
        Save();
        Changed?.Invoke();
    }
}
