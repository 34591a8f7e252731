using System.Globalization;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Frontend;

// The garage: the vehicle and driver carousels, their purchases and the choice of each.
public partial class Menu
{
    // ------------------------------------------------------------------ vehicles

    public void VehicleSelect()
    {
        // Only the model is switched on here; its select button and feature panel are switched by
        // ShowVehicle when the carousel turns.
        VehicleIndex = StoredIndex(SaveKeys.VehicleIndex, VehicleSel.Length);
        VehicleSel[VehicleIndex].SetActive(true);
    }

    /// <summary>"Right" and "Left" turn the vehicle carousel, wrapping at both ends.</summary>
    public void VehicleSelFun(string btn)
    {
        // Any other text gives step 0 and returns before the click sound, leaving the carousel as
        // it was.
        int step = btn switch { "Right" => 1, "Left" => -1, _ => 0 };
        if (step == 0) return;
        PlayClick();
        // ShowVehicle acts on the current VehicleIndex, so the old entry must be hidden before the
        // index moves and the new one shown after.
        ShowVehicle(false);
        // With four vehicles, left from 0 gives ((-1 % 4) + 4) % 4 = 3, and right from 3 gives 4 %
        // 4 = 0.
        VehicleIndex = Wrap(VehicleIndex + step, VehicleSel.Length);
        ShowVehicle(true);
        var shown = VehicleSel[VehicleIndex].Transform;
        shown.Position = PlayerPos.Transform.Position;
        shown.Rotation = PlayerPos.Transform.Rotation;
    }

    /// <summary>
    /// Switches the model, select button and feature panel of one entry together. The three arrays
    /// run in parallel, so VehicleSelButton and Features need an entry for each one in VehicleSel,
    /// whose length alone bounds the index.
    /// </summary>
    private void ShowVehicle(bool on)
    {
        VehicleSel[VehicleIndex].SetActive(on);
        VehicleSelButton[VehicleIndex].GameObject.SetActive(on);
        Features[VehicleIndex].SetActive(on);
    }

    /// <summary>A vehicle's select button: its object's name is the vehicle's number.</summary>
    public void Vehicle_Function(GameObject obj)
    {
        // A name that is not a number, or a negative one, leaves the stored choice and the open
        // panels untouched; 0 is accepted.
        if (!TryNumber(obj, out int v) || v < 0) return;
        Engine.Prefs.SetInt(SaveKeys.Vehicle_No, v);
        Vehicle_Selection.SetActive(false);
        Garage.SetActive(false);
        Mood_Selection.SetActive(true);
        PlayClick();
    }

    /// <summary>A vehicle's buy button (vehicles 2 to 4): opens the confirmation when the balance covers the price.</summary>
    public void Truckpriceinfo(int index)
    {
        // An owned vehicle shows its select button instead; it is never sold twice.
        if (Engine.Prefs.GetInt(SaveKeys.isVehiclepurchased(index)) == 1) return;
        orignalVehicleindex = index;
        // Prices start at vehicle 2, so vehicle 2 reads price[0] and vehicle 4 reads price[2]; an
        // index below 2 would be out of range.
        localindex = index - 2;
        int cost = price[localindex];
        if (Engine.Prefs.GetInt(SaveKeys.Cash) < cost)
        {
            nocash.SetActive(true);
            return;
        }
        cash = cost;
        if (VehiclePriceText != null) VehiclePriceText.Text = CashText(cost);
        VehicleBuyPanel.SetActive(true);
    }

    /// <summary>
    /// Answers both the confirmation panel ("Yes", "No") and the no-cash notice ("Ok"). "Yes"
    /// relies on Truckpriceinfo having set the pending vehicle and price first.
    /// </summary>
    public void TruckbuyFunction(string btn)
    {
        switch (btn)
        {
            case "Yes":
                // The price confirmed is the one the panel showed.
                if (Engine.Prefs.GetInt(SaveKeys.Cash) < cash)
                {
                    nocash.SetActive(true);
                    return;
                }
                VehicleBuyPanel.SetActive(false);
                // Ownership is checked again before charging, so a repeated "Yes" closes the panel
                // without taking the price twice.
                if (Engine.Prefs.GetInt(SaveKeys.isVehiclepurchased(orignalVehicleindex)) == 1) return;
                Progress.AddCash(Engine.Prefs, -cash);
                Engine.Prefs.SetInt(SaveKeys.isVehiclepurchased(orignalVehicleindex), 1);
                // Must follow the write of the flag: the buttons are hidden by reading the flags
                // back from the store.
                HideBoughtVehicleButtons();
                RefreshCash();
                break;
            case "No":
                VehicleBuyPanel.SetActive(false);
                break;
            case "Ok":
                Vehicle_Selection.SetActive(true);
                Garage.SetActive(true);
                nocash.SetActive(false);
                break;
        }
    }

    private void HideBoughtVehicleButtons()
    {
        var prefs = Engine.Prefs;
        if (prefs.GetInt(SaveKeys.isVehiclepurchased(2)) == 1) button2.SetActive(false);
        if (prefs.GetInt(SaveKeys.isVehiclepurchased(3)) == 1) button3.SetActive(false);
        if (prefs.GetInt(SaveKeys.isVehiclepurchased(4)) == 1) button4.SetActive(false);
        MarkOwnedCards(VehicleCardPrice, SaveKeys.isVehiclepurchased, OwnedText);
    }

    // ------------------------------------------------------------------ drivers

    public void DriverSelect()
    {
        DriverIndex = StoredIndex(SaveKeys.DriverIndex, DriverSel.Length);
        DriverSel[DriverIndex].SetActive(true);
    }

    /// <summary>"Left" and "Right" turn the driver carousel, the other way round from the vehicles'.</summary>
    public void DriverSelFun(string btn)
    {
        int step = btn switch { "Left" => 1, "Right" => -1, _ => 0 };
        if (step == 0) return;
        // Hide, move the index, then show: ShowDriver works on whatever DriverIndex holds at the
        // time.
        ShowDriver(false);
        DriverIndex = Wrap(DriverIndex + step, DriverSel.Length);
        ShowDriver(true);
    }

    private void ShowDriver(bool on)
    {
        DriverSel[DriverIndex].SetActive(on);
        DriverSelButton[DriverIndex].GameObject.SetActive(on);
        DriverFeatures[DriverIndex].SetActive(on);
    }

    /// <summary>A driver's select button; taken only while the chosen vehicle number is one of the garage's.</summary>
    public void Driver_Function(GameObject dri)
    {
        if (!TryNumber(dri, out int d)) return;
        int vehicle = Engine.Prefs.GetInt(SaveKeys.Vehicle_No);
        // Vehicle numbers 0 to 4 pass; with any other stored value the driver is not saved and the
        // level selection does not open.
        if (vehicle < 0 || vehicle > 4) return;
        Engine.Prefs.SetInt(SaveKeys.Driver_No, d);
        Driver_Selection.SetActive(false);
        Driver_Selection_Garge.SetActive(false);
        Level_Selection.SetActive(true);
    }

    public void Driverpriceinfo(int index)
    {
        if (Engine.Prefs.GetInt(SaveKeys.isDriverpurchased(index)) == 1) return;
        orignalDriverindex = index;
        // Driver prices are offset like the vehicles': driver 3 reads Driver_price[1].
        Driverlocalindex = index - 2;
        int cost = Driver_price[Driverlocalindex];
        if (Engine.Prefs.GetInt(SaveKeys.Cash) < cost)
        {
            Driver_nocash.SetActive(true);
            return;
        }
        // Overwrites the same pending price the vehicle purchase uses, so "Yes" must answer the
        // price opened last.
        cash = cost;
        if (DriverPriceText != null) DriverPriceText.Text = CashText(cost);
        DriverBuyPanel.SetActive(true);
    }

    /// <summary>
    /// The driver's counterpart of TruckbuyFunction: it charges the price kept by Driverpriceinfo,
    /// and only while the driver's purchased flag is not yet 1.
    /// </summary>
    public void DriverbuyFunction(string btn)
    {
        switch (btn)
        {
            case "Yes":
                if (Engine.Prefs.GetInt(SaveKeys.Cash) < cash) return;
                DriverBuyPanel.SetActive(false);
                if (Engine.Prefs.GetInt(SaveKeys.isDriverpurchased(orignalDriverindex)) == 1) return;
                Progress.AddCash(Engine.Prefs, -cash);
                Engine.Prefs.SetInt(SaveKeys.isDriverpurchased(orignalDriverindex), 1);
                HideBoughtDriverButtons();
                RefreshCash();
                break;
            case "No":
                DriverBuyPanel.SetActive(false);
                break;
            case "Ok":
                Driver_Selection.SetActive(true);
                Garage.SetActive(true);
                Driver_nocash.SetActive(false);
                break;
        }
    }

    private void HideBoughtDriverButtons()
    {
        var prefs = Engine.Prefs;
        if (prefs.GetInt(SaveKeys.isDriverpurchased(2)) == 1) D_button2.SetActive(false);
        if (prefs.GetInt(SaveKeys.isDriverpurchased(3)) == 1) D_button3.SetActive(false);
        if (prefs.GetInt(SaveKeys.isDriverpurchased(4)) == 1) D_button4.SetActive(false);
        MarkOwnedCards(DriverCardPrice, SaveKeys.isDriverpurchased, HiredText);
    }

    /// <summary>What the card of a bought vehicle and of a hired driver says where the price was.</summary>
    public const string OwnedText = "Owned", HiredText = "Hired";

    /// <summary>Cards 2 to 4 (the first comes with the farm) of what is bought stop showing a
    /// price that will never be asked again.</summary>
    private void MarkOwnedCards(Label[] prices, Func<int, string> boughtKey, string text)
    {
        for (int k = 2; k <= prices.Length; k++)
            if (Engine.Prefs.GetInt(boughtKey(k)) == 1) prices[k - 1].Text = text;
    }

    // ------------------------------------------------------------------ helpers

    private static int Wrap(int i, int count) => count <= 0 ? 0 : ((i % count) + count) % count;

    /// <summary>A carousel position from the store; nothing writes these keys, so anything but a
    /// position of the carousel is damage and the first entry is shown.</summary>
    private int StoredIndex(string key, int count)
    {
        int i = Engine.Prefs.GetInt(key);
        // With four entries 0 to 3 pass, while -1 or 4 is logged and becomes 0. An empty carousel
        // also gets 0, so callers that index with the result need at least one entry.
        if (i >= 0 && i < count) return i;
        Log.Warning($"menu: \"{key}\" holds {i.ToString(CultureInfo.InvariantCulture)}, which is no carousel position; showing the first");
        return 0;
    }
}
