using System.Globalization;
using Gorivo.core;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.vehicle;

// The car's flips: counting somersaults either way, paying them, and the message and callout that say so.
public partial class car
{
    public float rotacija_pocetna, rotacija_trenutna, rotacija_poslednja;
    public float rotacija_pocetna_u, rotacija_trenutna_u, rotacija_poslednja_u;
    public Text? RolloverText;
    public int amount_of_gold_prevrtanje;
    public float count_prevrtanje = 0.1f;
    public int number_of_somersaults, number_of_reverse_somersaults;

    private string? _flipMessage;
    private int _flipMessageFor;

    private void StartFlips(float z)
    {
        rotacija_pocetna = rotacija_trenutna = rotacija_poslednja = z;
        rotacija_pocetna_u = rotacija_trenutna_u = rotacija_poslednja_u = z;
    }

    /// <summary>
    /// Counts forward somersaults: an unbroken clockwise turn of more than 300 degrees. The angle runs 0..360,
    /// so a clockwise turn jumps up by nearly 360 where it crosses the 0/360 line; a rise of more than 100 in
    /// one frame is that crossing and does not break the run, any other rise does.
    /// </summary>
    public void Prevrtanje()
    {
        rotacija_trenutna = Transform.EulerZ;
        if (rotacija_poslednja < rotacija_trenutna || rotacija_poslednja - rotacija_trenutna > 100f)
            rotacija_pocetna = rotacija_trenutna;
        if (rotacija_pocetna - rotacija_trenutna > 300f)
        {
            rotacija_pocetna = rotacija_trenutna;
            if (PayFlip(backward: false)) number_of_somersaults = Saturating.Add(number_of_somersaults, 1);
        }
        rotacija_poslednja = rotacija_trenutna;
    }

    /// <summary>Counts backward somersaults, the mirror image of <see cref="Prevrtanje"/>.</summary>
    public void Unazad()
    {
        rotacija_trenutna_u = Transform.EulerZ;
        if (rotacija_trenutna_u < rotacija_poslednja_u || rotacija_trenutna_u - rotacija_poslednja_u > 100f)
            rotacija_pocetna_u = rotacija_trenutna_u;
        if (rotacija_trenutna_u - rotacija_pocetna_u > 300f)
        {
            rotacija_pocetna_u = rotacija_trenutna_u;
            if (PayFlip(backward: true)) number_of_reverse_somersaults = Saturating.Add(number_of_reverse_somersaults, 1);
        }
        rotacija_poslednja_u = rotacija_trenutna_u;
    }

    /// <summary>Pays a somersault; a car out of play is tumbling, not performing, and gets nothing.</summary>
    private bool PayFlip(bool backward)
    {
        if (OutOfPlay || levelComplete) return false;
        if (RolloverText is not null) RolloverText.Value = FlipMessage();
        save_coins = Saturating.Add(save_coins, amount_of_gold_prevrtanje);
        // a flip turned since the wheels last stood on the ground is one more of this jump
        _flipsThisJump = Saturating.Add(_flipsThisJump, 1);
        FlipCallout = Callout(backward, _flipsThisJump, amount_of_gold_prevrtanje);
        if (pickupAudio is not null) pickupAudio.PlayOneShot(CarSounds.FlipSting);
        return true;
    }

    private int _flipsThisJump;

    /// <summary>Both wheels are down: the next flip starts a new jump's count.</summary>
    private void EndJump() => _flipsThisJump = 0;

    /// <summary>What the player reads for the last flip paid: its kind, how many in this jump, and its pay.</summary>
    public string FlipCallout { get; private set; } = "";

    /// <summary>"BACKFLIP +10", "DOUBLE FLIP +10", "4x BACKFLIP +10".</summary>
    internal static string Callout(bool backward, int inThisJump, int pay)
    {
        string kind = backward ? "BACKFLIP" : "FLIP";
        string times = inThisJump switch
        {
            <= 1 => "",
            2 => "DOUBLE ",
            3 => "TRIPLE ",
            _ => inThisJump.ToString(CultureInfo.InvariantCulture) + "x ",
        };
        return times + kind + " +" + pay.ToString(CultureInfo.InvariantCulture);
    }

    private string FlipMessage()
    {
        if (_flipMessage is null || _flipMessageFor != amount_of_gold_prevrtanje)
        {
            _flipMessageFor = amount_of_gold_prevrtanje;
            _flipMessage = "Rollover + " + amount_of_gold_prevrtanje.ToString(CultureInfo.InvariantCulture);
        }
        return _flipMessage;
    }

    /// <summary>The flip message stays a tenth of a second.</summary>
    private void FadeFlipMessage(float dt)
    {
        if (RolloverText is not null && RolloverText.Value.Length != 0) count_prevrtanje -= dt;
        if (count_prevrtanje <= 0)
        {
            if (RolloverText is not null) RolloverText.Value = "";
            count_prevrtanje = 0.1f;
        }
    }
}
