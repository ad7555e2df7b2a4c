using Pointfall.Platform.Core;

namespace Pointfall.Platform.Input;

/// <summary>
/// Named actions over the raw input: each action has <see cref="Slots"/> bindings (a key or a mouse
/// button each, or none), and reads as held while any of them is held, pressed in the frame one of
/// them went down, released in the frame the last held one came up. Actions are numbered in the
/// order of their definitions. Bindings persist in a settings store under "bind" + name + slot as
/// text; an absent or unreadable entry keeps the default. Reads allocate nothing. Main thread only.
/// </summary>
public sealed class ActionMap
{
    public const int Slots = 2;
    public const string KeyPrefix = "bind";

    private readonly InputState _input;
    private readonly ActionDefinition[] _definitions;
    private readonly InputBinding[] _bindings;

    public ActionMap(InputState input, IReadOnlyList<ActionDefinition> definitions)
    {
        _input = input;
        _definitions = definitions.ToArray();
        _bindings = new InputBinding[_definitions.Length * Slots];
        ResetToDefaults();
    }

    public int Count => _definitions.Length;

    /// <summary>
    /// False while something else owns the keyboard (a rebind waiting for its key): every action then
    /// reads as idle, so the key being captured does not also act.
    /// </summary>
    public bool Enabled { get; set; } = true;

    public ActionDefinition Definition(int action) => _definitions[action];

    public InputBinding Binding(int action, int slot) => _bindings[action * Slots + slot];

    public bool IsHeld(int action)
    {
        if (!Enabled)
        {
            return false;
        }
        int b = action * Slots;
        for (int s = 0; s < Slots; s++)
        {
            if (_bindings[b + s].IsHeld(_input))
            {
                return true;
            }
        }
        return false;
    }

    public bool WasPressed(int action)
    {
        if (!Enabled)
        {
            return false;
        }
        int b = action * Slots;
        for (int s = 0; s < Slots; s++)
        {
            if (_bindings[b + s].WasPressed(_input))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True in the frame a binding came up while no other binding of the action is still held.</summary>
    public bool WasReleased(int action)
    {
        if (!Enabled)
        {
            return false;
        }
        int b = action * Slots;
        bool released = false;
        for (int s = 0; s < Slots; s++)
        {
            InputBinding binding = _bindings[b + s];
            if (binding.IsHeld(_input))
            {
                return false;
            }
            released |= binding.WasReleased(_input);
        }
        return released;
    }

    /// <summary>True when <paramref name="binding"/> is one of the action's controls.</summary>
    public bool IsBoundTo(int action, InputBinding binding)
    {
        if (binding.IsNone)
        {
            return false;
        }
        int b = action * Slots;
        for (int s = 0; s < Slots; s++)
        {
            if (_bindings[b + s] == binding)
            {
                return true;
            }
        }
        return false;
    }

    public void Bind(int action, int slot, InputBinding binding)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, Slots);
        _bindings[action * Slots + slot] = binding;
    }

    /// <summary>
    /// The other actions <paramref name="binding"/> is also bound to, besides <paramref name="action"/>'s
    /// own slot <paramref name="slot"/>, in action order. The same control on two actions is allowed
    /// (the player decides); the settings screen shows it.
    /// </summary>
    public List<int> ConflictsOf(int action, int slot, InputBinding binding)
    {
        var found = new List<int>();
        if (binding.IsNone)
        {
            return found;
        }
        for (int a = 0; a < _definitions.Length; a++)
        {
            for (int s = 0; s < Slots; s++)
            {
                if ((a != action || s != slot) && _bindings[a * Slots + s] == binding && !found.Contains(a))
                {
                    found.Add(a);
                }
            }
        }
        found.Remove(action);
        return found;
    }

    public void ResetToDefaults()
    {
        for (int a = 0; a < _definitions.Length; a++)
        {
            _bindings[a * Slots] = _definitions[a].Primary;
            _bindings[a * Slots + 1] = _definitions[a].Secondary;
        }
    }

    public static string StoreKey(string actionName, int slot) =>
        KeyPrefix + actionName + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads every action's bindings from <paramref name="store"/>; absent or unreadable entries keep the defaults.</summary>
    public void Load(ISettingsStore store)
    {
        ResetToDefaults();
        for (int a = 0; a < _definitions.Length; a++)
        {
            for (int s = 0; s < Slots; s++)
            {
                string key = StoreKey(_definitions[a].Name, s);
                if (store.HasKey(key) && InputBinding.TryParse(store.GetString(key), out InputBinding b))
                {
                    _bindings[a * Slots + s] = b;
                }
            }
        }
    }

    /// <summary>Writes one binding, so a rebind survives a restart.</summary>
    public void Save(ISettingsStore store, int action, int slot) =>
        store.SetString(StoreKey(_definitions[action].Name, slot), Binding(action, slot).ToStorageText());

    public void SaveAll(ISettingsStore store)
    {
        for (int a = 0; a < _definitions.Length; a++)
        {
            for (int s = 0; s < Slots; s++)
            {
                Save(store, a, s);
            }
        }
    }

    /// <summary>
    /// The control that went down this frame, keys before mouse buttons, for a rebind that waits for
    /// one; false when nothing went down.
    /// </summary>
    public static bool TryReadPressed(InputState input, out InputBinding binding)
    {
        for (Key k = Key.A; k <= Key.Period; k++)
        {
            if (input.GetKeyDown(k))
            {
                binding = InputBinding.Of(k);
                return true;
            }
        }
        for (MouseButton m = MouseButton.Left; m <= MouseButton.Middle; m++)
        {
            if (input.GetMouseButtonDown(m))
            {
                binding = InputBinding.Of(m);
                return true;
            }
        }
        binding = InputBinding.None;
        return false;
    }
}
