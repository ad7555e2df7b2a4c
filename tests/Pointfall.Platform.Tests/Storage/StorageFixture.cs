using Pointfall.Platform.Core;
using Pointfall.Platform.Storage;

namespace Pointfall.Platform.Tests.Storage;

/// <summary>A temporary content folder with a store and a registry holding the test assembly.</summary>
internal sealed class StorageFixture : IDisposable
{
    private readonly TempFolder _dir = new();

    public StorageFixture(bool registerTests = true)
    {
        Types = new TypeRegistry();
        if (registerTests)
        {
            Types.Register(typeof(StorageFixture).Assembly);
        }
        Log = new Log { ConsoleEnabled = false };
        Store = new AssetStore(_dir.Path, Types, Log);
    }

    public string Root => _dir.Path;

    public TypeRegistry Types { get; }

    public Log Log { get; }

    public AssetStore Store { get; }

    /// <summary>A second store on the same folder: loads see only what is on disk.</summary>
    public AssetStore FreshStore() => new(_dir.Path, Types, Log);

    public string Write(string relative, string text)
    {
        string full = _dir.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void WriteBytes(string relative, byte[] bytes)
    {
        string full = _dir.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public string Read(string relative) => File.ReadAllText(_dir.File(relative));

    public void Dispose() => _dir.Dispose();
}
