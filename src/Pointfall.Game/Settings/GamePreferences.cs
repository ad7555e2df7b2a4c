using Pointfall.Platform.Audio;
using Pointfall.Platform.Core;
using Pointfall.Platform.Rendering;

namespace Pointfall.Game.Settings;

/// <summary>
/// The player's preferences as the game reads them every frame: look, view, display and sound
/// settings, each under its own key of the settings store with a default for when it is absent.
/// Values are read from the store once and kept, so per-frame reads cost no store access; a write
/// goes through <see cref="SetFloat"/> or <see cref="SetInt"/>, which store it and apply it at
/// once (graphics keys reach the renderer, volumes the mixer). Code that writes one of these keys
/// straight into the store must call <see cref="Forget"/>. Main thread only.
/// </summary>
public sealed class GamePreferences : WorldSystem
{
    public const float DefaultMouseSensitivity = 0.2f;
    public const float DefaultGamepadLookSpeed = 180f;
    public const float DefaultFieldOfView = 75f;
    public const float MinFieldOfView = 60f;
    public const float MaxFieldOfView = 110f;

    /// <summary>Loudness while the game is paused behind the settings screen.</summary>
    public const float DuckedGain = 0.3f;

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private ISettingsStore? _loadedFrom;

    /// <summary>Degrees of look per pixel of mouse movement.</summary>
    public float MouseSensitivity => System.Math.Clamp(Float(StoredKeys.MouseSensitivity, DefaultMouseSensitivity), 0.01f, 2f);

    public bool InvertY => Int(StoredKeys.InvertY, 0) == 1;

    /// <summary>Degrees per second of look with the right stick at full tilt.</summary>
    public float GamepadLookSpeed => System.Math.Clamp(Float(StoredKeys.GamepadLookSpeed, DefaultGamepadLookSpeed), 10f, 1000f);

    public float FieldOfView => System.Math.Clamp(Float(StoredKeys.FieldOfView, DefaultFieldOfView), MinFieldOfView, MaxFieldOfView);

    public bool Fullscreen => Int(StoredKeys.Fullscreen, 0) == 1;

    public bool VSync => Int(StoredKeys.VSync, 1) == 1;

    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int FrameRateCap => System.Math.Clamp(Int(StoredKeys.FrameRateCap, 0), 0, 1000);

    public bool ReducedMotion => Int(StoredKeys.ReducedMotion, 0) == 1;

    /// <summary>The head bob as the camera should show it: on, and not overruled by reduced motion.</summary>
    public bool HeadBob => Int(StoredKeys.HeadBob, 1) == 1 && !ReducedMotion;

    public float MasterVolume => System.Math.Clamp(Float(StoredKeys.MasterVolume, 1f), 0f, 1f);

    public float EffectsVolume => System.Math.Clamp(Float(StoredKeys.EffectsVolume, 1f), 0f, 1f);

    /// <summary>Set while the game is paused; the sound is then turned down to <see cref="DuckedGain"/>.</summary>
    public bool Ducked { get; set; }

    /// <summary>The mixer's gain this frame: master × effects (every sound of the game is an effect) × ducking.</summary>
    public float OutputGain => MasterVolume * EffectsVolume * (Ducked ? DuckedGain : 1f);

    public float Float(string key, float fallback)
    {
        Refresh();
        if (!_floats.TryGetValue(key, out float v))
        {
            ISettingsStore store = World.Settings;
            v = store.HasKey(key) ? store.GetFloat(key, fallback) : fallback;
            _floats[key] = v;
        }
        return v;
    }

    public int Int(string key, int fallback)
    {
        Refresh();
        if (!_ints.TryGetValue(key, out int v))
        {
            ISettingsStore store = World.Settings;
            v = store.HasKey(key) ? store.GetInt(key, fallback) : fallback;
            _ints[key] = v;
        }
        return v;
    }

    public void SetFloat(string key, float value)
    {
        Refresh();
        _floats[key] = value;
        World.Settings.SetFloat(key, value);
        Apply(key);
    }

    public void SetInt(string key, int value)
    {
        Refresh();
        _ints[key] = value;
        World.Settings.SetInt(key, value);
        Apply(key);
    }

    /// <summary>Drops the kept value of <paramref name="key"/>, so the next read goes to the store.</summary>
    public void Forget(string key)
    {
        _floats.Remove(key);
        _ints.Remove(key);
    }

    protected override void OnFrameBegin()
    {
        if (World.TryGetSystem(out AudioMixer mixer))
        {
            mixer.MasterVolume = OutputGain;
        }
    }

    /// <summary>Settings that are not read every frame take effect here, when they change.</summary>
    private void Apply(string key)
    {
        switch (key)
        {
            case StoredKeys.GraphicsTier:
                World.GetSystem<RenderScene>().GraphicsTier = Int(key, 0);
                break;
            case StoredKeys.QualityLevel:
                World.GetSystem<RenderScene>().QualityLevel = Int(key, 0);
                break;
            case StoredKeys.PostProcessing:
                World.GetSystem<RenderScene>().PostProcessing = Int(key, 0) == 1;
                break;
            case StoredKeys.MasterVolume:
            case StoredKeys.EffectsVolume:
                World.GetSystem<AudioMixer>().MasterVolume = OutputGain;
                break;
        }
    }

    private void Refresh()
    {
        ISettingsStore store = World.Settings;
        if (!ReferenceEquals(store, _loadedFrom))
        {
            _floats.Clear();
            _ints.Clear();
            _loadedFrom = store;
        }
    }
}
