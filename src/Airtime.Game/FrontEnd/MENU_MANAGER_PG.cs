using System.Numerics;
using Airtime.Game.Data;
using Airtime.Platform.Engine;

namespace Airtime.Game.FrontEnd;

/// <summary>The control layout editor: the settings panel's draggable copies of the driving buttons, saved to the
/// store and applied to the real buttons. A copy and its real button share an object name, which is also the stem of
/// their layout keys.</summary>
public sealed class MENU_MANAGER_PG : Component
{
    /// <summary>The draggable copies on the settings panel.</summary>
    public List<SceneObject> controls = new();

    /// <summary>The real on-screen driving buttons.</summary>
    public List<SceneObject> controls2 = new();

    /// <summary>Save: keep the copies' places and move the real buttons there.</summary>
    public void ButtonSaveState()
    {
        var store = Store;

        // The whole layout in one commit, so a stop part way never keeps half the buttons moved.
        store.Batch(() =>
        {
            foreach (var c in controls)
            {
                store.SetFloat(SaveKeys.ControlX(c.Name), c.LocalPosition.X);
                store.SetFloat(SaveKeys.ControlY(c.Name), c.LocalPosition.Y);
            }

            store.SetInt(SaveKeys.ControlChanged, 1);
        });

        foreach (var b in controls2)
        {
            b.LocalPosition = new Vector3(store.GetFloat(SaveKeys.ControlX(b.Name)), store.GetFloat(SaveKeys.ControlY(b.Name)), 0f);
        }
    }

    /// <summary>Records where the copies start, for reset.</summary>
    public void SaveInitialState()
    {
        var store = Store;
        store.Batch(() =>
        {
            foreach (var c in controls)
            {
                store.SetFloat(SaveKeys.ControlResetX(c.Name), c.LocalPosition.X);
                store.SetFloat(SaveKeys.ControlResetY(c.Name), c.LocalPosition.Y);
            }
        });
    }

    /// <summary>Records where the real buttons start.</summary>
    public void SaveInitialState2()
    {
        var store = Store;
        store.Batch(() =>
        {
            foreach (var b in controls2)
            {
                store.SetFloat(SaveKeys.ControlKtxResetX(b.Name), b.LocalPosition.X);
                store.SetFloat(SaveKeys.ControlKtxResetY(b.Name), b.LocalPosition.Y);
            }
        });
    }

    /// <summary>Puts the copies where the saved layout says.</summary>
    public void SetUI()
    {
        var store = Store;
        foreach (var c in controls)
        {
            c.LocalPosition = new Vector3(store.GetFloat(SaveKeys.ControlX(c.Name)), store.GetFloat(SaveKeys.ControlY(c.Name)), 0f);
        }
    }

    /// <summary>Puts the copies back where they started; the real buttons stay until the next save.</summary>
    public void ResetUI()
    {
        var store = Store;
        foreach (var c in controls)
        {
            c.LocalPosition = new Vector3(store.GetFloat(SaveKeys.ControlResetX(c.Name)), store.GetFloat(SaveKeys.ControlResetY(c.Name)), 0f);
        }
    }
}
