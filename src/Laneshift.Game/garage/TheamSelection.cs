using System.Globalization;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.UI;
using Laneshift.Game.Frontend;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Garage;

/// <summary>
/// The theme shop: a button per road theme, which loads that theme's scene, and a lock laid over
/// the desert and snow buttons until the theme is bought. Pressing a lock checks the coins and
/// opens the buy popup; its confirm charges the price and unlocks the theme, both in one save.
/// </summary>
public sealed class TheamSelection : Component
{
    public const string Desert = "desert";
    public const string Snow = "snow";
    public const string ShortMessage = "You Don't have enough Coins you  need to more ";

    public UiButton? desertBtn;
    public UiButton? snowBtn;
    public UiButton? dersertLockBtn;
    public UiButton? snowLockBtn;
    public SceneObject? buyPop;
    public UiButton? popBuyBtn;
    public UiButton? popclose;
    public Label? BuyTxt;
    public Label? CoinTxt;
    private int desertAmount;
    private int snowAmount;
    public Label? coinTxt;
    public Label? coinTxtOnUi;
    private int TheamAmount;

    /// <summary>Price of the desert theme in coins (scene data).</summary>
    public int DesertAmount { get => desertAmount; init => desertAmount = value; }

    /// <summary>Price of the snow theme in coins (scene data).</summary>
    public int SnowAmount { get => snowAmount; init => snowAmount = value; }

    private static int Coins => PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.COIN, 0);

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected override void OnFirstFrame()
    {
        if (coinTxt != null) coinTxt.Text = Decimal(Coins);
        checkTheamBtn();
        dersertLockBtn?.OnClick.AddListener(() => HandleItemPurchase(desertAmount, dersertLockBtn, desertBtn, Desert));
        snowLockBtn?.OnClick.AddListener(() => HandleItemPurchase(snowAmount, snowLockBtn, snowBtn, Snow));
        if (coinTxtOnUi != null) coinTxtOnUi.Text = Decimal(Coins);
    }

    /// <summary>Plays the click and loads the theme's scene.</summary>
    public void RedirectTheamScene(int scene)
    {
        AudioManager.PlayButtonClick();
        SceneManager.Current?.Load(scene);
    }

    /// <summary>Shows every bought theme usable, without its lock; the others stay as the scene set them up.</summary>
    public void checkTheamBtn()
    {
        if (PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.DESERTLOCK, 0) == 1) Unlock(dersertLockBtn, desertBtn);
        if (PlayerprefbsKeys.GetInt(PlayerprefbsKeys.Key.SNOWLOCK, 0) == 1) Unlock(snowLockBtn, snowBtn);
    }

    private static void Unlock(UiButton? lockBtn, UiButton? theamBtn)
    {
        if (theamBtn != null) theamBtn.Interactable = true;
        if (lockBtn != null) lockBtn.SceneObject.SetActive(false);
    }

    private void HandleItemPurchase(int buyAmount, UiButton? LockBtn, UiButton? theamBtn, string str)
    {
        int coins = Coins;
        if (coins < buyAmount)
        {
            var popups = UIManager.instance;
            if (popups == null) Log.Error("the theme screen has no popup manager to say the coins are short");
            else popups.BuyCarMessage(Popups.ShortOfCoins(buyAmount - coins), buyAmount);
            return;
        }
        buyPop?.SetActive(true);
        if (BuyTxt != null) BuyTxt.Text = "Buy Amount: " + Decimal(buyAmount);
        if (popBuyBtn != null)
        {
            // A confirm completes the purchase that opened the popup last, and no other.
            popBuyBtn.OnClick.RemoveAllListeners();
            popBuyBtn.OnClick.AddListener(() => BuyConfirm(LockBtn, theamBtn, str));
        }
        TheamAmount = buyAmount;
        AudioManager.PlayButtonClick();
    }

    /// <summary>
    /// Completes the purchase: the lock goes, the theme button works, the popup closes, and the
    /// lowered coin total and the theme's unlock are written and saved together. A text that
    /// names no theme charges nothing.
    /// </summary>
    public void BuyConfirm(UiButton? lockBtn, UiButton? teamBtn, string str)
    {
        if (str is not (Desert or Snow))
        {
            Log.Error($"'{str}' is not a theme; nothing was bought");
            buyPop?.SetActive(false);
            return;
        }
        lockBtn?.SceneObject.SetActive(false);
        if (teamBtn != null) teamBtn.Interactable = true;
        buyPop?.SetActive(false);
        int n = Coins - TheamAmount;
        if (coinTxt != null) coinTxt.Text = Decimal(n);
        PlayerprefbsKeys.setInt(PlayerprefbsKeys.Key.COIN, n);
        if (coinTxtOnUi != null) coinTxtOnUi.Text = Decimal(Coins);
        chekLock(str);
        // The coins spent and the theme bought reach the disk in one save: never one without the other.
        Prefs.Save();
        AudioManager.PlayButtonClick();
    }

    /// <summary>Stores the theme as bought; a text that names no theme stores nothing.</summary>
    public void chekLock(string str)
    {
        switch (str)
        {
            case Desert: PlayerprefbsKeys.setInt(PlayerprefbsKeys.Key.DESERTLOCK, 1); break;
            case Snow: PlayerprefbsKeys.setInt(PlayerprefbsKeys.Key.SNOWLOCK, 1); break;
        }
    }
}
