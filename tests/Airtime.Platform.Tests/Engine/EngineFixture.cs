/*
 * Gives the engine tests a started host and a component that logs its lifecycle callbacks. A test
 * builds its scene through Host, steps the host, and compares the recorder's list with the order
 * it expects.
 */
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;

namespace Airtime.Platform.Tests.Engine;

/// <summary>A one-scene host whose scene is built by the test.</summary>
internal static class EngineFixture
{
    /// <summary>
    /// The test's scene goes first in the build list, as "A", ahead of further scenes that a test
    /// may load.
    /// </summary>
    public static HeadlessHost Host(Action<Scene> build, params SceneDefinition[] more)
    {
        var list = new List<SceneDefinition> { new("A", build) };
        list.AddRange(more);
        return new HeadlessHost(list).Start();
    }
}

/// <summary>Records its callbacks in order.</summary>
internal sealed class Recorder : Component
{
    public List<string> Calls = new();
    /// <summary>
    /// Off by default, so the expected lists do not depend on the number of frames run.
    /// </summary>
    public bool RecordFrames;

    protected internal override void Created() => Calls.Add("created");

    protected internal override void Started() => Calls.Add("started");

    protected internal override void Shown() => Calls.Add("shown");

    protected internal override void Hidden() => Calls.Add("hidden");

    protected internal override void Frame()
    {
        if (RecordFrames)
        {
            Calls.Add("frame");
        }
    }

    protected internal override void Destroyed() => Calls.Add("destroyed");

    public void Ping() => Calls.Add("ping@" + Clock.Time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
}
