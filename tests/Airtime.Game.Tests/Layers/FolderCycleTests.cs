using System.Reflection;
using Airtime.Tests.Shared;

namespace Airtime.Game.Tests.Layers;

/// <summary>The game project's folders use each other one way only, and every type sits in its namespace's folder.</summary>
public class FolderCycleTests
{
    private static readonly FolderGraph Graph = FolderGraph.Read(Assembly.Load("Airtime.Game"));

    /// <summary>The layers from the bottom up; a folder may use its own layer's folders (without a cycle) and those below.</summary>
    private static readonly string[][] Layers =
    {
        new[] { "Data" },
        new[] { "Play", "Services" },
        new[] { "FrontEnd" },
        new[] { "Builders" },
    };

    private static int LayerOf(string folder)
    {
        string top = folder.Split('.')[0];
        int i = Array.FindIndex(Layers, l => l.Contains(top));
        Assert.True(i >= 0, $"The folder {folder} is in no layer of the test's list.");
        return i;
    }

    [Fact]
    public void NoFolderReachesAFolderThatReachesItBack()
    {
        Assert.True(Graph.Cycles().Count == 0, Graph.DescribeCycles());
    }

    [Fact]
    public void NoFolderUsesALayerAboveItsOwn()
    {
        var upward = Graph.Folders
            .SelectMany(from => Graph.UsedBy(from).Where(to => LayerOf(to) > LayerOf(from)).SelectMany(to => Graph.References(from, to)))
            .Select(r => $"{r.FromType} uses {r.ToType}")
            .ToList();
        Assert.True(upward.Count == 0, string.Join(Environment.NewLine, upward));
    }

    [Fact]
    public void EveryTypeIsInTheFolderItsNamespaceNames()
    {
        Assert.Empty(Graph.MisplacedTypes());
    }
}
