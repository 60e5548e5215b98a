/*
 * Checks how a Binding turns Invoke into a call on its target component, picking the operation by
 * name and handing it an optional argument. Scene starts a host with two Panel components whose
 * operations write to a call list. The tests fire bindings directly, without pointer input, then
 * compare those lists and count the matching errors in the host's captured log.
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

        public bool Toggle()
        {
            Calls.Add("toggle");
            return true;
        }

        public void Break() => throw new InvalidOperationException("no panel here");
    }

    private static (HeadlessHost Host, Panel A, Panel B) Scene()
    {
        // Both stay null until the scene callback assigns them while the host is being made, so
        // the tuple may only be built afterwards.
        Panel a = null!, b = null!;
        var host = EngineFixture.Host(s =>
        {
            a = s.CreateObject("a").AddComponent<Panel>();
            b = s.CreateObject("b").AddComponent<Panel>();
        });
        return (host, a, b);
    }

    private static int Errors(HeadlessHost host, string text) =>
        host.Capture.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_binding_calls_its_operation_and_follows_changes_to_target_name_and_argument()
    {
        var (host, a, b) = Scene();
        var binding = new Binding(a, nameof(Panel.Open));
        binding.Invoke(host.Runtime);
        binding.Invoke(host.Runtime);

        // The same binding is changed after it has already run, so a call remembered from Open
        // would show up in the lists.
        binding.Method = nameof(Panel.Pick);
        binding.Argument = 2;
        binding.Invoke(host.Runtime);
        binding.Argument = 5;
        binding.Invoke(host.Runtime);

        binding.Target = b;
        binding.Invoke(host.Runtime);
        binding.Method = nameof(Panel.Toggle);
        // Toggle takes no parameter, so the argument has to go; an operation that does not fit the
        // argument counts as missing.
        binding.Argument = null;
        binding.Invoke(host.Runtime);

        Assert.Equal(new[] { "open", "open", "pick 2", "pick 5" }, a.Calls);
        Assert.Equal(new[] { "pick 5", "toggle" }, b.Calls);
        Assert.Equal(0, Errors(host, ""));
    }

    [Fact]
    public void A_missing_operation_is_logged_at_every_click_and_a_throwing_one_does_not_stop_the_next()
    {
        var (host, a, _) = Scene();
        var missing = new Binding(a, "Close");
        // Open exists but takes no argument, so passing 3 gives the same message as an unknown
        // name.
        var wrongArity = new Binding(a, nameof(Panel.Open), 3);
        var throwing = new Binding(a, nameof(Panel.Break));
        // Two rounds show that each failure is logged again every time, and that Break's exception
        // stays inside Invoke, or the second round would not run.
        for (int i = 0; i < 2; i++)
        {
            missing.Invoke(host.Runtime);
            wrongArity.Invoke(host.Runtime);
            throwing.Invoke(host.Runtime);
        }

        Assert.Equal(2, Errors(host, "Panel has no operation Close for a control."));
        Assert.Equal(2, Errors(host, "Panel has no operation Open for a control."));
        Assert.Equal(2, Errors(host, "Panel.Break: InvalidOperationException: no panel here"));
        Assert.Empty(a.Calls);

        // A destroyed target is skipped without a word.
        host.Runtime.Destroy(a.Object);
        host.Step();
        // Counted after the destroy and the step, so only the Invoke below can change the number.
        int before = host.Capture.Entries.Count;
        missing.Invoke(host.Runtime);
        Assert.Equal(before, host.Capture.Entries.Count);
    }

    [Fact]
    public void A_copied_button_calls_the_copy_of_its_target_even_after_the_original_was_clicked()
    {
        var (host, a, _) = Scene();
        var button = a.Object.AddComponent<UiButton>().Bind(a, nameof(Panel.Pick), 7);
        // The original is clicked before it is copied, so its binding has already been used
        // against a.
        button.OnClick[0].Invoke(host.Runtime);

        var copy = host.Runtime.Instantiate(a.Object);
        var copyPanel = copy.GetComponent<Panel>()!;
        copyPanel.Calls.Clear();
        copy.GetComponent<UiButton>()!.OnClick[0].Invoke(host.Runtime);

        Assert.Equal(new[] { "pick 7" }, a.Calls);
        Assert.Equal(new[] { "pick 7" }, copyPanel.Calls);
    }
}
