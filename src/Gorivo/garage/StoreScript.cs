/*
 * Polls the stored heart and coin balances each frame, shows them, then pays out any reward that
 * has been flagged. The buy methods credit nothing themselves: they raise request flags on
 * ADManager, and the payout arrives later through its reward flags, which Update reads. Those
 * static flags are the only link between the two halves.
 */
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.hud;
using Gorivo.services;

namespace Gorivo.garage;

/// <summary>The store panel: the balances, and a heart or 10000 coins for watching a rewarded advert.</summary>
public class StoreScript : Component
{
    public const int CoinsReward = 10000;
    public const string NoOffers = "Sorry, we currently have no offers for you :(";
    public const string NoInternet = "Check your internet connection !";

    public GameObject? BuyHeartsBttn;
    public GameObject? BuyCoinsBttn;
    public Text? HeartsText;
    public Text? CoinsText;
    public Text? InfoMessage;
    public int hearts;
    public int coins;

    private readonly LabelCache _heartsLabel = new();
    private readonly LabelCache _coinsLabel = new();

    protected override void Update()
    {
        // the labels are written before the rewards, so a reward shows one frame later
        hearts = Settings.GetInt(Keys.hearts);
        _heartsLabel.SetNumber(HeartsText, hearts);
        coins = Settings.GetInt(Keys.coins);
        _coinsLabel.SetNumber(CoinsText, coins);

        if (ADManager.BuyHeartsReward)
        {
            // Lowered as the reward is paid, so one raised flag gives one heart; left up, it would
            // pay again every frame.
            ADManager.BuyHeartsReward = false;
            hearts = Saturating.Add(hearts, 1);
            Settings.SetInt(Keys.hearts, hearts);
        }
        if (ADManager.BuyCoinsReward)
        {
            ADManager.BuyCoinsReward = false;
            coins = Saturating.Add(coins, CoinsReward);
            // Storing the sum is what makes it last, since the next frame overwrites the field
            // from the settings: 2500 coins are written back as 12500.
            Settings.SetInt(Keys.coins, coins);
        }

        bool offers = ADManager.RewardedVideoAdIsLoaded;
        BuyHeartsBttn?.SetActive(offers);
        BuyCoinsBttn?.SetActive(offers);
        // The connection matters only when no advert is loaded; a loaded one blanks the message.
        if (InfoMessage is not null) InfoMessage.Value = offers ? "" : ADManager.internet ? NoOffers : NoInternet;
    }

    public void BuyHearts()
    {
        ADManager.StoreBuyHearts_Request = true;
        ADManager.BoolDisplayRewardVideoAd = true;
    }

    public void BuyCoins()
    {
        ADManager.StoreBuyCoins_Request = true;
        ADManager.BoolDisplayRewardVideoAd = true;
    }
}
