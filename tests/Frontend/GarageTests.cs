/*
 * Exercises the garage of the menu: buying vehicles and drivers, turning both carousels, choosing
 * an entry and counting clicks. Each test that needs saved values writes them in the MenuFixture
 * callback, before the menu is created and reads them, and then calls the menu's methods or clicks
 * its controls. A purchase takes two calls: the price info method compares cash with the price and
 * opens a panel, then "Yes" compares again, charges and stores the ownership key. Vehicle and
 * driver numbers start at 1 while arrays start at 0, and the price arrays begin with number 2, so
 * indexes are shifted by one or by two.
 */
using FieldDay.Game.Content;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Frontend;

/// <summary>
/// xUnit does not run classes of one collection in parallel. These tests need that because the menu
/// is also reachable through static state such as Menu.instance.
/// </summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class GarageTests
{
    // Vehicle prices 2000, 5000, 9000; driver prices 1000, 2500, 4000.
    public static TheoryData<bool, int, int, int?, string, int, bool> Purchases => new()
    {
        // driver?, number, cash, cash changed before "Yes", panel after the check, cash at the end, bought
        { false, 2, 2500, null, "VehicleBuyPanel", 500, true },
        { false, 3, 5000, null, "VehicleBuyPanel", 0, true },        // the shown price is charged, not a flat 2000
        { false, 4, 9500, null, "VehicleBuyPanel", 500, true },
        { false, 4, 8999, null, "nocash", 8999, false },
        { false, 3, 5000, 4999, "VehicleBuyPanel", 4999, false },     // short at "Yes": nocash, nothing charged
        { false, 2, -100, null, "nocash", -100, false },
        { false, 4, int.MaxValue, null, "VehicleBuyPanel", int.MaxValue - 9000, true },
        { true, 2, 999, null, "Driver_nocash", 999, false },
        { true, 3, 2500, null, "DriverBuyPanel", 0, true },
        { true, 4, 4000, 3999, "DriverBuyPanel", 3999, false },       // short at "Yes": nothing happens
    };

    /// <summary>
    /// Runs one row through both steps and then checks cash, key, button and label together. For
    /// vehicle 3 with 5000, the check opens VehicleBuyPanel, "Yes" charges VehiclePrices[1], which
    /// is 5000, and leaves 0 with the key at 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Purchases))]
    public void Purchases_check_the_price_and_charge_the_one_shown(bool driver, int number, int cash, int? changedTo, string panel, int cashAfter, bool bought)
    {
        var f = new MenuFixture(p => p.SetInt(SaveKeys.Cash, cash));
        var m = f.Menu;
        Assert.Equal(Menu.CashText(cash), m.cashtext.Text);
        m.Menu_Funtion("Play");

        if (driver) m.Driverpriceinfo(number); else m.Truckpriceinfo(number);
        Assert.Contains(panel, f.OpenPanels());
        // Rows that end in a no-cash panel skip "Yes", so their cash must come through the price
        // check alone unchanged.
        if (panel.EndsWith("BuyPanel"))
        {
            // Number 1 is free and has no price entry, so number 2 reads index 0 and number 4
            // reads index 2.
            int price = driver ? MenuScene.DriverPrices[number - 2] : MenuScene.VehiclePrices[number - 2];
            Assert.Equal(Menu.CashText(price), (driver ? m.DriverPriceText : m.VehiclePriceText)!.Text);
            // Lowers the balance between the two steps, for example from 5000 to 4999. The
            // purchase must then be refused by the second comparison, because the first has
            // already passed.
            if (changedTo is { } c) f.Prefs.SetInt(SaveKeys.Cash, c);
            if (driver) m.DriverbuyFunction("Yes"); else m.TruckbuyFunction("Yes");
        }

        string key = driver ? SaveKeys.isDriverpurchased(number) : SaveKeys.isVehiclepurchased(number);
        Assert.Equal(cashAfter, f.Prefs.GetInt(SaveKeys.Cash));
        // The row that starts at -100 is exempt, since its balance was below 0 before anything was
        // bought.
        Assert.True(f.Prefs.GetInt(SaveKeys.Cash) >= 0 || cash < 0, "a purchase took the balance below 0");
        Assert.Equal(bought ? 1 : 0, f.Prefs.GetInt(key));
        // The button arrays do include number 1, so the shift here is one and not two as for the
        // prices.
        var buyButton = (driver ? f.Scene.BuyDriver : f.Scene.BuyVehicle)[number - 1].GameObject;
        Assert.Equal(!bought, buyButton.ActiveSelf);
        // The label follows the balance at once.
        if (bought) Assert.Equal(Menu.CashText(cashAfter), m.cashtext.Text);
        // The two sides differ when the cash is short at "Yes": the vehicle side opens nocash,
        // while the driver side leaves its buy panel up.
        if (changedTo != null && !driver) Assert.Contains("nocash", f.OpenPanels());
        if (changedTo != null && driver) Assert.Contains("DriverBuyPanel", f.OpenPanels());
    }

    [Fact]
    public void What_is_owned_shows_select_and_is_never_sold_again()
    {
        var f = new MenuFixture(p =>
        {
            // Enough for either item asked for below, so a panel that stays shut can only be due
            // to ownership and not to lack of cash.
            p.SetInt(SaveKeys.Cash, 20000);
            p.SetInt(SaveKeys.isVehiclepurchased(2), 1);
            p.SetInt(SaveKeys.isDriverpurchased(3), 1);
        });
        // Index 1 is vehicle 2, which is owned, and index 2 is vehicle 3, which is not. The driver
        // lines below are the mirror image, with driver 3 owned.
        Assert.False(f.Scene.BuyVehicle[1].GameObject.ActiveSelf);
        Assert.True(f.Scene.BuyVehicle[2].GameObject.ActiveSelf);
        Assert.False(f.Scene.BuyDriver[2].GameObject.ActiveSelf);
        Assert.True(f.Scene.BuyDriver[1].GameObject.ActiveSelf);

        f.Menu.Truckpriceinfo(2);
        f.Menu.Driverpriceinfo(3);
        Assert.DoesNotContain("VehicleBuyPanel", f.OpenPanels());
        Assert.DoesNotContain("DriverBuyPanel", f.OpenPanels());
        Assert.Equal(20000, f.Prefs.GetInt(SaveKeys.Cash));
    }

    /// <summary>A card's price line: the hired driver's and the bought vehicle's say so, from the
    /// menu's first frame and at once after a purchase; the others still show their price.</summary>
    [Fact]
    public void The_card_of_what_is_owned_says_so_instead_of_its_price()
    {
        var f = new MenuFixture(p =>
        {
            p.SetInt(SaveKeys.Cash, 20000);
            p.SetInt(SaveKeys.isVehiclepurchased(3), 1);
            p.SetInt(SaveKeys.isDriverpurchased(3), 1);
        });
        var m = f.Menu;
        // Reads the label on every call, so the same helpers show the cards before and after the
        // purchases.
        string Price(GameObject card) => ModelBuilder.Find(card, "Price")!.GameObject.GetComponent<Label>()!.Text;
        string[] DriverCards() => m.DriverFeatures.Select(Price).ToArray();
        string[] VehicleCards() => m.Features.Select(Price).ToArray();
        string Hire(int n) => "Hire for " + Menu.CashText(MenuScene.DriverPrices[n - 2]);
        string Buy(int n) => "Price " + Menu.CashText(MenuScene.VehiclePrices[n - 2]);

        // The first card of each side has a fixed text, because number 1 is never for sale.
        Assert.Equal(["Works for free", Hire(2), Menu.HiredText, Hire(4)], DriverCards());
        Assert.Equal(["Comes with the farm", Buy(2), Menu.OwnedText, Buy(4)], VehicleCards());

        // Driver 4 costs 4000 and vehicle 2 costs 2000, so the 20000 covers both and neither "Yes"
        // can fail for cash.
        m.Menu_Funtion("Play");
        m.Driverpriceinfo(4);
        m.DriverbuyFunction("Yes");
        m.Truckpriceinfo(2);
        m.TruckbuyFunction("Yes");
        Assert.Equal(["Works for free", Hire(2), Menu.HiredText, Menu.HiredText], DriverCards());
        Assert.Equal(["Comes with the farm", Menu.OwnedText, Menu.OwnedText, Buy(4)], VehicleCards());
    }

    [Fact]
    public void An_unowned_vehicle_cannot_be_chosen_until_it_is_bought()
    {
        // Exactly the price of vehicle 2, so the purchase succeeds and leaves a balance of 0.
        var f = new MenuFixture(p => p.SetInt(SaveKeys.Cash, 2000));
        f.ClickAt(f.Scene.Play);
        f.ClickAt(f.Scene.VehicleRight);
        var select = f.Menu.VehicleSelButton[1];
        Assert.True(select.GameObject.ActiveInHierarchy);

        // The pointer on vehicle 2's select button lands on the buy button over it.
        f.ClickAt(select);
        // The choice is still vehicle 1, which shows that the click did not pass through the buy
        // button to the select button beneath it.
        Assert.Equal(1, f.Prefs.GetInt(SaveKeys.Vehicle_No));
        Assert.Contains("VehicleBuyPanel", f.OpenPanels());
        f.ClickAt(f.Scene.BuyYes);
        Assert.Equal("0$", f.Menu.cashtext.Text);

        // The same spot is clicked again. With the buy button hidden after the purchase, the
        // pointer now reaches the select button, which stores the choice and moves on to the mode
        // panel.
        f.ClickAt(select);
        Assert.Equal(2, f.Prefs.GetInt(SaveKeys.Vehicle_No));
        Assert.Equal(["Mood_Selection"], f.OpenPanels());
    }

    [Fact]
    public void The_carousels_wrap_at_both_ends_and_show_one_entry()
    {
        var f = new MenuFixture();
        var m = f.Menu;
        int n = m.VehicleSel.Length;
        Assert.Equal(0, m.VehicleIndex);

        m.VehicleSelFun("Left");
        Assert.Equal(n - 1, m.VehicleIndex);
        m.VehicleSelFun("Right");
        Assert.Equal(0, m.VehicleIndex);
        // Takes n - 1 steps from index 0 to the last entry, so the next valid "Right" has to wrap.
        for (int i = 0; i < n - 1; i++) m.VehicleSelFun("Right");
        Assert.Equal(n - 1, m.VehicleIndex);
        m.VehicleSelFun("Up"); // not a direction of this carousel
        m.VehicleSelFun("Right");
        Assert.Equal(0, m.VehicleIndex);
        // The models, the feature cards and the select buttons are separate arrays that must all
        // follow the one index.
        Assert.Equal([0], Shown(m.VehicleSel));
        Assert.Equal([0], Shown(m.Features));
        Assert.Equal([0], Shown(m.VehicleSelButton.Select(b => b.GameObject).ToArray()));
        var spot = m.PlayerPos.Transform;
        Assert.True(System.Numerics.Vector3.Distance(spot.Position, m.VehicleSel[0].Transform.Position) < 1e-3f);

        // The driver carousel turns the other way: "Left" moves on, "Right" back.
        int d = m.DriverSel.Length;
        m.DriverSelFun("Right");
        Assert.Equal(d - 1, m.DriverIndex);
        m.DriverSelFun("Left");
        Assert.Equal(0, m.DriverIndex);
        // From 0, "Right" goes back to the last entry, the first "Left" wraps to 0 and the second
        // reaches 1.
        m.DriverSelFun("Right");
        m.DriverSelFun("Left");
        m.DriverSelFun("Left");
        Assert.Equal([1], Shown(m.DriverSel));
        Assert.Equal([1], Shown(m.DriverFeatures));
    }

    /// <summary>
    /// The stored vehicle number decides whether the driver button works. 0, 1 and 4 let it
    /// through, while 5 and -1 are refused.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(4, true)]
    [InlineData(0, true)]
    [InlineData(5, false)]
    [InlineData(-1, false)]
    public void A_driver_is_taken_only_while_the_vehicle_number_is_one_of_the_garage(int vehicle, bool taken)
    {
        var f = new MenuFixture(p => p.SetInt(SaveKeys.Vehicle_No, vehicle));
        var m = f.Menu;
        m.Menu_Funtion("Play");
        f.ClickAt(f.Scene.Drivers);
        Assert.Equal(["Driver_Selection"], f.OpenPanels());
        m.Driver_Function(m.DriverSelButton[0].GameObject);
        // A refusal leaves no trace: Driver_No still reads 0 and the driver panel stays open.
        Assert.Equal(taken ? 1 : 0, f.Prefs.GetInt(SaveKeys.Driver_No));
        Assert.Equal(taken ? ["Level_Selection"] : ["Driver_Selection"], f.OpenPanels());
    }

    public static TheoryData<string, int> GarageClicks => new()
    {
        // what the player does in the garage, clicks heard
        { "vehicle right", 1 },
        { "vehicle left", 1 },
        { "vehicle up", 0 },             // not a direction: nothing at all
        { "vehicle select", 1 },
        { "vehicle price", 0 },
        { "vehicle price short", 0 },
        { "vehicle yes", 0 },
        { "vehicle no", 0 },
        { "vehicle ok", 0 },
        { "driver right", 0 },
        { "driver left", 0 },
        { "driver select", 0 },
        { "driver price", 0 },
        { "driver price short", 0 },
        { "driver yes", 0 },
        { "driver no", 0 },
        { "driver ok", 0 },
    };

    /// <summary>Only the vehicle carousel's arrows and its select button click; the purchases and
    /// the whole driver side are silent.</summary>
    [Theory]
    [MemberData(nameof(GarageClicks))]
    public void Only_the_vehicle_carousel_and_its_select_button_click(string action, int clicks)
    {
        // The "short" rows start with 10, below the 5000 of vehicle 3 and the 2500 of driver 3, so
        // the same price call takes its no-cash branch. The other rows can afford everything.
        var f = new MenuFixture(p => p.SetInt(SaveKeys.Cash, action.EndsWith("short") ? 10 : 20000));
        var m = f.Menu;
        m.Menu_Funtion("Play");
        // The steps before the one under test, whose clicks are not counted.
        if (action is "vehicle yes" or "vehicle no") m.Truckpriceinfo(2);
        if (action is "driver yes" or "driver no") m.Driverpriceinfo(2);
        // The cash is emptied first so that the price check brings up the no-cash panel, which is
        // the one "Ok" answers.
        if (action == "vehicle ok") { f.Prefs.SetInt(SaveKeys.Cash, 0); m.Truckpriceinfo(2); }
        if (action == "driver ok") { f.Prefs.SetInt(SaveKeys.Cash, 0); m.Driverpriceinfo(2); }
        int before = f.Clicks;
        switch (action)
        {
            case "vehicle right": m.VehicleSelFun("Right"); break;
            case "vehicle left": m.VehicleSelFun("Left"); break;
            case "vehicle up": m.VehicleSelFun("Up"); break;
            case "vehicle select": m.Vehicle_Function(m.VehicleSelButton[0].GameObject); break;
            case "vehicle price" or "vehicle price short": m.Truckpriceinfo(3); break;
            case "vehicle yes": m.TruckbuyFunction("Yes"); break;
            case "vehicle no": m.TruckbuyFunction("No"); break;
            case "vehicle ok": m.TruckbuyFunction("Ok"); break;
            case "driver right": m.DriverSelFun("Right"); break;
            case "driver left": m.DriverSelFun("Left"); break;
            case "driver select": m.Driver_Function(m.DriverSelButton[0].GameObject); break;
            case "driver price" or "driver price short": m.Driverpriceinfo(3); break;
            case "driver yes": m.DriverbuyFunction("Yes"); break;
            case "driver no": m.DriverbuyFunction("No"); break;
            case "driver ok": m.DriverbuyFunction("Ok"); break;
            // A row whose action has no case fails here. Without this, a new row expecting 0
            // clicks would pass without doing anything.
            default: throw new ArgumentException(action);
        }
        Assert.Equal(clicks, f.Clicks - before);
    }

    /// <summary>
    /// Returns the indexes of the entries switched on themselves, whatever their parents' state. A
    /// result of [0] therefore means that the first entry is on and the others are off.
    /// </summary>
    private static int[] Shown(GameObject[] entries) => entries.Select((g, i) => (g, i)).Where(p => p.g.ActiveSelf).Select(p => p.i).ToArray();
}
