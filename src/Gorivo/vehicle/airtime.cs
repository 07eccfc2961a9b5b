using Gorivo.core;
using System.Globalization;
using Gorivo.Engine;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.UI;

namespace Gorivo.vehicle;

/// <summary>
/// On the level's terrain: counts the time both wheels spend in the air and pays a growing combo of coins,
/// one step for every 0.4 s. The wheel sensors reset it on every step a wheel touches ground.
/// </summary>
public class airtime : Component
{
    public float counter;
    public int combo;
    public bool rollover;
    public bool carOnGround;
    public GameObject? car1, car2, car3, car4;

    public CarRoster? roster;
    public int amount_of_gold_air;
    public Text? jumpText;

    private car? _inPlay;
    private float _landedFor = -1f;

    /// <summary>Seconds on the wheels after a paid jump before the landing counts as clean.</summary>
    private const float CleanLandingSeconds = 1f;

    /// <summary>The combo steps: 0, 1, 2, 3, 10, 20, 40, then 80 for as long as the jump lasts.</summary>
    internal static int NextCombo(int combo) => combo switch
    {
        0 => 1,
        1 => 2,
        2 => 3,
        3 => 10,
        10 => 20,
        20 => 40,
        _ => 80,
    };

    protected override void Update()
    {
        rollover = (roster?.Run ?? run.Run.Current).OnRoof;
        var inPlay = roster?.Active;
        if (inPlay is not null) carOnGround = inPlay.carOnGround;
        _inPlay = inPlay;
        WatchLanding(inPlay);

        // a car out of play (crashed, or stopped by a panel) may still be falling: that is no jump to pay; nor is
        // one that has touched the chest, whose balance the dashboard and the store have stopped following
        if (inPlay is { OutOfPlay: true } or { levelComplete: true })
        {
            counter = 0f;
            combo = 0;
        }

        if (counter > 0.4f)
        {
            counter = 0f;
            combo = NextCombo(combo);
            int reward = Saturating.Multiply(combo, amount_of_gold_air);
            if (jumpText is not null && DrawWork.Seen) jumpText.Value = Message(reward);
            // every car of the level plays in its one run, so the pay is added once
            var coins = (roster?.Run ?? run.Run.Current).Coins;
            coins.Value = Saturating.Add(coins.Value, reward);
        }

        if (!rollover && !carOnGround) counter += Time.DeltaTime;
    }

    // a combo pays the same eight amounts over and over, so each message is made once
    private static readonly Dictionary<int, string> Messages = new();

    private static string Message(int reward)
    {
        // levels of tests run side by side pay combos on other threads
        lock (Messages)
        {
            if (!Messages.TryGetValue(reward, out var text))
            {
                text = "Air Time " + reward.ToString(CultureInfo.InvariantCulture);
                Messages[reward] = text;
            }
            return text;
        }
    }

    /// <summary>
    /// A jump that paid and came down on the wheels, the car staying on them, is the lesson of the second level's
    /// tip learnt: it is stored once, and the tip shows no more.
    /// </summary>
    private void WatchLanding(car? c)
    {
        if (_landedFor < 0f) return;
        if (c is null || c.OutOfPlay || rollover || c.frontWheelJump && c.rearWheelJump)
        {
            _landedFor = -1f;
            return;
        }
        _landedFor += Time.DeltaTime;
        if (_landedFor < CleanLandingSeconds) return;
        _landedFor = -1f;
        if (Settings.GetInt(Keys.landedJump) == 0) Settings.SetInt(Keys.landedJump, 1);
    }

    /// <summary>A wheel touched ground: the jump is over.</summary>
    internal void ResetCombo()
    {
        if (combo > 0 && _inPlay is { OutOfPlay: false }) _landedFor = 0f;
        counter = 0f;
        combo = 0;
        ClearMessage();
    }

    private void ClearMessage()
    {
        if (jumpText is not null && jumpText.Value.Length != 0) jumpText.Value = "";
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => ClearOnCarContact(collision);
    protected override void OnCollisionStay2D(Collision2D collision) => ClearOnCarContact(collision);

    private void ClearOnCarContact(in Collision2D collision)
    {
        string tag = collision.Collider.GameObject.Tag;
        if (tag is Tags.Player or Tags.FrontWheel or Tags.RearWheel) ClearMessage();
    }
}
