using System.Diagnostics;
using Airtime.Desktop.Rendering;

namespace Airtime.Desktop.Tests.Rendering;

public class MeshEvictionTests
{
    private static readonly long Second = Stopwatch.Frequency;

    // A level's far pieces are uploaded while the objective is read and not drawn again until the car gets there:
    // they must stay, or driving on uploads (and allocates) them a second time.
    [Theory]
    [InlineData(100, 0, 1100, 20, 0, false)] // unseen 1000 frames, 20 s, same scene: kept
    [InlineData(100, 0, 1100, 119, 0, false)] // just under two minutes: kept
    [InlineData(100, 0, 1100, 121, 0, true)] // over two minutes: freed
    [InlineData(100, 0, 1100, 20, 500, true)] // a scene was loaded since it was last drawn: freed
    [InlineData(600, 0, 1100, 200, 500, false)] // drawn in this scene 500 frames ago: kept whatever the time
    [InlineData(100, 0, 900, 200, 500, false)] // not yet 900 frames unseen: kept
    public void AMeshIsFreedOnlyWhenItsSceneIsGoneOrItIsLongUnseen(long lastFrame, int lastSecond, long frame, int nowSecond, long sceneLoaded, bool freed)
    {
        Assert.Equal(freed, GpuMeshCache.IsStale(lastFrame, lastSecond * Second, frame, nowSecond * Second, sceneLoaded));
    }
}
