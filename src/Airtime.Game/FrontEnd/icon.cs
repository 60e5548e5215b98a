#pragma warning disable CS8981 // the game's own lower-case name
using Airtime.Platform.Engine;
using Airtime.Platform.Services;

namespace Airtime.Game.FrontEnd;

/// <summary>The "more games" tiles: each opens the store page of one promoted game.</summary>
public sealed class icon : Component
{
    /// <summary>The nine store pages, in tile order (scene content).</summary>
    public List<string> Links = new();

    public void Game1() => Open(0);

    public void Game2() => Open(1);

    public void Game3() => Open(2);

    public void Game4() => Open(3);

    public void Game5() => Open(4);

    public void Game6() => Open(5);

    public void Game7() => Open(6);

    public void Game8() => Open(7);

    public void Game9() => Open(8);

    // A tile without a page reaches the device too, which says on screen that there is no such page.
    private void Open(int i) => Runtime.Device.OpenUrl(i < Links.Count ? Links[i] : "");
}
