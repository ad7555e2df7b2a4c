using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Pointfall.Game.Tools;
using Pointfall.Game.Voxels;
using Pointfall.Platform.Core;
using Pointfall.Platform.Math;

namespace Pointfall.Bench.Tools;

/// <summary>
/// Reading PLY point text of 100,000 lines: a model in eight colours that all match voxel types,
/// and a hostile text whose every line has a colour of its own that matches none (each one looked
/// up among those listed so far). Baseline: splitting the same text into lines and values and
/// parsing the six numbers with no checks, no colour matching and no point objects.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PlyReadBench
{
    private const int Lines = 100_000;

    private string _model = "";
    private string _distinct = "";
    private PLYPointsReader _reader = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World(1);
        world.Log.ConsoleEnabled = false;
        var types = new VoxelAttributes?[9];
        for (int k = 1; k <= 8; k++)
        {
            types[k] = new VoxelAttributes { color = Color.FromBytes((byte)(k * 30), (byte)(255 - k * 30), 40) };
        }
        _reader = world.CreateObject("Reader").AddComponent<PLYPointsReader>();
        _reader.manager = new VoxelManagerAttribute { voxel = types };
        _model = Text(i => $"{i % 8 * 30 + 30} {255 - (i % 8 * 30 + 30)} 40");
        _distinct = Text(i => $"{i % 256} {i / 256 % 256} {i / 65536}");
        if (ReadModel() != Lines || ReadDistinct() != Lines || NaiveParse() != Lines)
        {
            throw new InvalidOperationException("The texts do not read as " + Lines + " points.");
        }
    }

    private static string Text(Func<int, string> rgb)
    {
        var b = new StringBuilder("ply\nformat ascii 1.0\nend_header\r\n", Lines * 24);
        for (int i = 0; i < Lines; i++)
        {
            b.Append(CultureInfo.InvariantCulture, $"{i % 100} {i / 100 % 100} {i / 10000} {rgb(i)}\r\n");
        }
        return b.ToString();
    }

    [Benchmark(Baseline = true)]
    public int NaiveParse()
    {
        int n = 0;
        long sum = 0;
        string body = _model[(_model.IndexOf("end_header", StringComparison.Ordinal) + 12)..];
        foreach (string line in body.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] v = line.TrimEnd('\r').Split(' ');
            sum += int.Parse(v[0], CultureInfo.InvariantCulture) + int.Parse(v[1], CultureInfo.InvariantCulture) + int.Parse(v[2], CultureInfo.InvariantCulture);
            sum += (long)(float.Parse(v[3], CultureInfo.InvariantCulture) + float.Parse(v[4], CultureInfo.InvariantCulture) + float.Parse(v[5], CultureInfo.InvariantCulture));
            n++;
        }
        return sum >= 0 ? n : -1;
    }

    [Benchmark]
    public int ReadModel() => _reader.Read(_model, "end_header").vPoints.Count;

    [Benchmark]
    public int ReadDistinct()
    {
        _reader.missingColors.Clear();
        return _reader.Read(_distinct, "end_header").vPoints.Count;
    }
}
