using Engine;
using Engine.UI;

namespace App.Demo;

/// <summary>
/// Drives the built-in scene "RegistryDemo" through the UI element registry: texts set by name,
/// the buy button set up (twice, as client logic often does) with a click action that counts and
/// turns the status lamp green, and a count-down label. Logs each click for the window tests.
/// </summary>
public sealed class RegistryScreen : Behaviour
{
    private UIManager? _ui;
    private int _bought;

    protected override void Start()
    {
        _ui = new UIManager(gameObject);
        _ui.AddUI("Title", "Panel/Title");
        _ui.AddUI("Amount", "Panel/Amount");
        _ui.AddUI("Buy", "Panel/Buy");
        _ui.AddUI("Status", "Panel/Status");
        _ui.AddUI("Lamp", "Panel/Lamp");
        _ui.AddUI("Countdown", "Panel/Countdown");
        _ui.SetText("Title", "商店 Shop ร้านค้า");
        _ui.SetText("Amount", Utils.ToStringW(123456789) + " / " + QvTool.ToStringK(123456789));
        _ui.SetupButton("Buy", "", false);
        _ui.SetupButton("Buy", "", false);
        _ui.SetupButton("Buy", OnBuy);
        Timer.Add(_ui.FindText("Countdown")!, 90.5f, " s");
    }

    // The start-up component counts label timers down in the real program; this scene stands alone.
    protected override void Update() => Timer.Update();

    private void OnBuy()
    {
        _bought++;
        _ui!.SetText("Status", "Bought " + _bought);
        if (_ui.FindImage("Lamp") is { } lamp) lamp.color = new Color(0.1f, 0.85f, 0.2f, 1f);
        Debug.Log("registry: bought " + _bought);
    }
}
