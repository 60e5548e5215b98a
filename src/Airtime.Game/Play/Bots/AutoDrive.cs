using Airtime.Game.Play.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Vehicles;
using Airtime.Platform.Ui;

namespace Airtime.Game.Play.Bots;

/// <summary>
/// Lets the bot play the running level: confirms the objective if asked, and puts a <see cref="BotDriver"/> on each
/// car the level manager spawns. Added to the gameplay scene by the command line's auto-drive switch and by tests.
/// </summary>
public sealed class AutoDrive : Component
{
    /// <summary>Press the objective's OK for the player.</summary>
    public bool ConfirmObjective = true;

    /// <summary>Drive like a person rather than exactly (for the fall-rate table); null drives as the bot.</summary>
    public HumanLike? Human;

    /// <summary>Drive like a person on the keyboard (for the fall-rate table); wins over <see cref="Human"/>.</summary>
    public KeyboardLike? Keyboard;

    /// <summary>Open the gift when a win brings one, so the reveal can be watched; the panel then waits for the player.</summary>
    public bool OpenGift = true;

    [NotCopied]
    private bool _opened;

    [NotCopied]
    private SceneObject? _driven;

    [NotCopied]
    private bool _confirmed;

    /// <summary>The bot on the current car, once there is one.</summary>
    public BotDriver? Bot { get; private set; }

    protected override void Frame()
    {
        var lm = Levelmanager.instance;
        if (lm == null || (Runs.RunTape.Of(lm)?.Replaying ?? false))
        {
            // A replay drives the car it shows.
            return;
        }

        if (ConfirmObjective && !_confirmed && lm.Openlevel == null)
        {
            // The objective panel's OK, its confirm button.
            _confirmed = Runtime.Ui.Press(ControlAction.Confirm);
        }

        if (OpenGift && !_opened && lm.GiftPanel.ActiveInHierarchy)
        {
            // The middle gift, the panel's confirm button.
            _opened = Runtime.Ui.Press(ControlAction.Confirm);
        }

        var car = lm.MainPlayer;
        if (car != null && car != _driven)
        {
            _driven = car;
            Bot = BotDriver.Attach(car);
            Bot.Human = Human;
            Bot.Keyboard = Keyboard;
        }
    }
}
