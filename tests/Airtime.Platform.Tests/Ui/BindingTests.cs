/*
 * Checks that a Binding calls an operation on its target component, and that a UiButton's bindings
 * follow the button when its object is copied. Clicks are made by invoking bindings directly with
 * the host's runtime, so no pointer input or layout is involved. Each Panel records the calls it
 * receives, and the two panels sit on separate objects so that a call reaching the wrong one shows
 * up. Failures are read from the host's captured log.
 */
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Tests.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Platform.Tests.Ui;

public sealed class BindingTests
{
    private sealed class Panel : Component
    {
        public List<string> Calls = new();

        public void Open() => Calls.Add("open");

        public void Pick(int n) => Calls.Add("pick " + n);

        /// <summary>
        /// Returns a value so that a binding can be made from a lambda with a result, which Invoke
        /// then discards.
        /// </summary>
        public bool Toggle()
        {
            Calls.Add("toggle");
            return true;
        }

        public void Break() => throw new InvalidOperationException("no panel here");
    }

    /// <summary>
    /// The panels are assigned inside the scene callback, so they are usable only because the host
    /// has run it by the time it is returned.
    /// </summary>
    private static (HeadlessHost Host, Panel A, Panel B) Scene()
    {
        Panel a = null!, b = null!;
        var host = EngineFixture.Host(s =>
        {
            a = s.CreateObject("a").AddComponent<Panel>();
            b = s.CreateObject("b").AddComponent<Panel>();
        });
        return (host, a, b);
    }

    /// <summary>
    /// Every string contains the empty string, so passing "" counts all errors whatever their text.
    /// </summary>
    private static int Errors(HeadlessHost host, string text) =>
        host.Capture.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_binding_calls_its_operation_with_its_argument_and_drops_a_result()
    {
        var (host, a, b) = Scene();
        var open = Binding.Of(a, static p => p.Open());
        var pick = Binding.Of(a, static (p, n) => p.Pick(n), 5);
        var toggle = Binding.Of(b, static p => p.Toggle());
        open.Invoke(host.Runtime);
        pick.Invoke(host.Runtime);
        open.Invoke(host.Runtime);
        toggle.Invoke(host.Runtime);

        Assert.Equal(new[] { "open", "pick 5", "open" }, a.Calls);
        Assert.Equal(new[] { "toggle" }, b.Calls);
        // Name is that of the method called inside the lambda, not of the lambda itself.
        Assert.Equal(("Open", "Pick", 5), (open.Name, pick.Name, pick.Argument));
        Assert.Equal(0, Errors(host, ""));
    }

    [Fact]
    public void A_throwing_operation_is_logged_at_every_click_and_a_destroyed_target_is_skipped()
    {
        var (host, a, _) = Scene();
        var throwing = Binding.Of(a, static p => p.Break());
        var open = Binding.Of(a, static p => p.Open());
        // Alternating the two shows that the exception does not escape Invoke or stop later
        // bindings, and that the second failure is logged as well as the first.
        for (int i = 0; i < 2; i++)
        {
            throwing.Invoke(host.Runtime);
            open.Invoke(host.Runtime);
        }

        Assert.Equal(2, Errors(host, "Panel.Break: InvalidOperationException: no panel here"));
        Assert.Equal(new[] { "open", "open" }, a.Calls);

        // A destroyed target is skipped without a word.
        host.Runtime.Destroy(a.Object);
        host.Step();
        // Taken after the step, so anything logged while destroying is already counted. Break
        // would log an error if it ran, so an unchanged count means it was not called.
        int before = host.Capture.Entries.Count;
        throwing.Invoke(host.Runtime);
        Assert.Equal(before, host.Capture.Entries.Count);
    }

    [Fact]
    public void A_handler_that_captures_a_component_is_refused_since_a_copy_would_call_the_original()
    {
        var (_, a, b) = Scene();
        // The lambda ignores its parameter and captures b. A captured reference is fixed in the
        // closure, so copying the button could not redirect it. The error quotes the lambda's text
        // to help find the culprit.
        var e = Assert.Throws<ArgumentException>(() => a.Object.AddComponent<UiButton>().Bind(a, p => b.Open()));
        Assert.Contains("p => b.Open()", e.Message);
    }

    [Fact]
    public void A_copied_button_calls_the_copy_of_its_target_even_after_the_original_was_clicked()
    {
        var (host, a, _) = Scene();
        var button = a.Object.AddComponent<UiButton>().Bind(a, static (p, n) => p.Pick(n), 7);
        // Invoked before copying, so a target remembered from the first click would be carried
        // into the copy and show up below.
        button.OnClick[0].Invoke(host.Runtime);

        var copy = host.Runtime.Instantiate(a.Object);
        var copyPanel = copy.GetComponent<Panel>()!;
        // Removes any calls the copy started with, leaving only its own click to be compared.
        copyPanel.Calls.Clear();
        copy.GetComponent<UiButton>()!.OnClick[0].Invoke(host.Runtime);

        Assert.Equal(new[] { "pick 7" }, a.Calls);
        Assert.Equal(new[] { "pick 7" }, copyPanel.Calls);
    }
}
