using System.Reflection;
using Airtime.Tests.Shared;

namespace Airtime.Platform.Tests.Layers;

/// <summary>The engine project's folders use each other one way only, and every type sits in its namespace's folder.</summary>
public class FolderCycleTests
{
    private static readonly FolderGraph Graph = FolderGraph.Read(Assembly.Load("Airtime.Platform"));

    [Fact]
    public void NoFolderReachesAFolderThatReachesItBack()
    {
        Assert.True(Graph.Cycles().Count == 0, Graph.DescribeCycles());
    }

    [Fact]
    public void EveryTypeIsInTheFolderItsNamespaceNames()
    {
        Assert.Empty(Graph.MisplacedTypes());
    }
}
