using System.Reflection;
using Pointfall.Platform.Core;

namespace Pointfall.Platform.Storage;

/// <summary>
/// The assemblies whose component and data-asset types scene files and asset files may name. A file
/// never makes the loader instantiate anything else: a name is looked up here, and a type outside
/// these assemblies, or one that is not a concrete component or asset, is refused. Names are full
/// type names ("Pointfall.Platform.Rendering.Camera"); a plain class name is accepted when exactly one
/// registered type carries it. Fill it at start-up; reads are thread-safe afterwards.
/// </summary>
public sealed class TypeRegistry
{
    private readonly object _gate = new();
    private readonly List<Assembly> _assemblies = new();
    private Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);
    private (string Former, string Current)[] _formerNamespaces = [];

    /// <summary>A registry holding the platform's own assembly.</summary>
    public TypeRegistry()
    {
        Register(typeof(TypeRegistry).Assembly);
    }

    public IReadOnlyList<Assembly> Assemblies
    {
        get
        {
            lock (_gate)
            {
                return _assemblies.ToArray();
            }
        }
    }

    /// <summary>Every registered concrete component type, by full name.</summary>
    public IEnumerable<Type> ComponentTypes => Snapshot().Values.Where(static t => typeof(Component).IsAssignableFrom(t));

    /// <summary>Every registered concrete data-asset type, by full name.</summary>
    public IEnumerable<Type> AssetTypes => Snapshot().Values.Where(static t => typeof(DataAsset).IsAssignableFrom(t));

    public void Register(Assembly assembly)
    {
        lock (_gate)
        {
            if (_assemblies.Contains(assembly))
            {
                return;
            }
            _assemblies.Add(assembly);
            var full = new Dictionary<string, Type>(_byFullName, StringComparer.Ordinal);
            var shortNames = _byShortName.ToDictionary(static p => p.Key, static p => p.Value.ToList(), StringComparer.Ordinal);
            foreach (Type t in LoadableTypes(assembly))
            {
                if (!IsNameable(t))
                {
                    continue;
                }
                full[FullName(t)] = t;
                if (!shortNames.TryGetValue(t.Name, out List<Type>? list))
                {
                    shortNames[t.Name] = list = new List<Type>();
                }
                list.Add(t);
            }
            _byFullName = full;
            _byShortName = shortNames;
            _formerNamespaces =
            [
                .. _formerNamespaces,
                .. assembly.GetCustomAttributes<FormerNamespaceAttribute>().Select(static a => (a.Former + ".", a.Current + ".")),
            ];
        }
    }

    /// <summary>True when files may name <paramref name="type"/>.</summary>
    public bool Contains(Type type) => Snapshot().TryGetValue(FullName(type), out Type? t) && t == type;

    /// <summary>The name written to files for <paramref name="type"/>.</summary>
    public static string NameOf(Type type) => FullName(type);

    /// <summary>
    /// Finds the registered type named <paramref name="name"/> that derives from <paramref name="baseType"/>;
    /// on failure <paramref name="problem"/> says why in words fit for an error message.
    /// </summary>
    public bool TryResolve(string name, Type baseType, out Type type, out string problem)
    {
        type = null!;
        Dictionary<string, Type> full = Snapshot();
        Type? found = null;
        if (full.TryGetValue(name, out Type? t) || full.TryGetValue(CurrentName(name), out t))
        {
            found = t;
        }
        else
        {
            Dictionary<string, List<Type>> shortNames;
            lock (_gate)
            {
                shortNames = _byShortName;
            }
            if (shortNames.TryGetValue(name, out List<Type>? candidates))
            {
                if (candidates.Count > 1)
                {
                    problem = $"the name '{name}' is ambiguous ({string.Join(", ", candidates.Select(FullName))}); use the full name";
                    return false;
                }
                found = candidates[0];
            }
        }
        if (found is null)
        {
            problem = $"'{name}' is not a {KindWord(baseType)} type of the game's registered assemblies";
            return false;
        }
        if (!baseType.IsAssignableFrom(found))
        {
            problem = $"'{name}' is not a {KindWord(baseType)} type (expected a type deriving from {baseType.Name})";
            return false;
        }
        type = found;
        problem = "";
        return true;
    }

    /// <summary>The name a file written before a namespace move means today.</summary>
    private string CurrentName(string name)
    {
        (string Former, string Current)[] moves;
        lock (_gate)
        {
            moves = _formerNamespaces;
        }
        foreach ((string former, string current) in moves)
        {
            if (name.StartsWith(former, StringComparison.Ordinal) && name.IndexOf('.', former.Length) < 0)
            {
                return current + name[former.Length..];
            }
        }
        return name;
    }

    private Dictionary<string, Type> Snapshot()
    {
        lock (_gate)
        {
            return _byFullName;
        }
    }

    private static string KindWord(Type baseType) =>
        typeof(Component).IsAssignableFrom(baseType) ? "component" : typeof(DataAsset).IsAssignableFrom(baseType) ? "data-asset" : baseType.Name;

    private static bool IsNameable(Type t) =>
        t is { IsClass: true, IsAbstract: false, ContainsGenericParameters: false } &&
        (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)) &&
        t.GetConstructor(Type.EmptyTypes) is not null;

    private static string FullName(Type t) => t.FullName ?? t.Name;

    private static IEnumerable<Type> LoadableTypes(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(static t => t is not null)!;
        }
    }
}
