using System.Globalization;
using System.Numerics;
using Engine;

namespace FactoryFloor;

/// <summary>
/// The player's gold and diamonds. Gold is a double so it can outgrow the int range; it is always a whole
/// number of units and never below zero once set. Every change is saved at once and announced on the bus.
/// </summary>
public sealed class CurrencyMgr : Singleton<CurrencyMgr>
{
    public const string GOLD = "Gold";
    public const string DIAMOND = "DIAMOND";

    /// <summary>Where a saved gold text that is no number is copied before play writes over it.</summary>
    public const string GOLD_UNREADABLE = "Gold_Unreadable";

    public double m_gold;
    public int m_diamond;

    private static readonly CultureInfo SaveCulture = CultureInfo.GetCultureInfo("en-US");

    public void Init()
    {
        var gold = LocalSave.GetString(GOLD, "0");
        if (!Util.TryDoubleParse(gold, out m_gold, GOLD) && LocalSave.HasKey(GOLD))
        {
            // The next change writes over the text; a copy keeps what the player had for whoever can read it.
            LocalSave.SetString(GOLD_UNREADABLE, gold);
            Log.Info($"CurrencyMgr: the unreadable gold text is kept under {GOLD_UNREADABLE}");
        }
        // A saved value the setters could never have written (an edited or damaged save) is brought into their range.
        if (m_gold < 0)
        {
            Log.Warning($"CurrencyMgr: saved gold {gold} is below 0; starting at 0");
            m_gold = 0;
        }
        var diamond = Prefs.Store.GetLong(DIAMOND, 0);
        m_diamond = (int)Math.Clamp(diamond, 0, int.MaxValue);
        if (m_diamond != diamond)
            Log.Warning($"CurrencyMgr: saved diamonds {diamond.ToString(CultureInfo.InvariantCulture)} are out of range; starting at {m_diamond.ToString(CultureInfo.InvariantCulture)}");
    }

    public double Gold
    {
        get => m_gold;
        set
        {
            // NaN would slip through the clamp below and stick; infinity cannot be saved as a number.
            if (!double.IsFinite(value))
            {
                Log.Error("CurrencyMgr: gold cannot become " + value.ToString(CultureInfo.InvariantCulture) + "; kept " + FormatGold(m_gold));
                return;
            }
            if (value < 0) value = 0;
            var change = value - m_gold;
            m_gold = Math.Round(value, MidpointRounding.ToEven);
            // The saved text is the amount held, so a restart reads back exactly this gold.
            LocalSave.SetString(GOLD, FormatGold(m_gold));
            Send.SendMsg(SendType.GoldChange, change, m_gold);
        }
    }

    public int Diamond
    {
        get => m_diamond;
        set
        {
            if (value < 0) value = 0;
            m_diamond = value;
            LocalSave.SetInt(DIAMOND, value);
            Send.SendMsg(SendType.DiamondChange, value);
        }
    }

    public void AddCoin(double value) => Gold = m_gold + value;

    public void MinusCoin(double value)
    {
        if (value == 0) return;
        Gold = m_gold - value;
    }

    /// <summary>Saturates at the int range instead of wrapping (a wrapped sum would turn negative and clamp to 0).</summary>
    public void AddDiamond(int value) => Diamond = Saturate((long)value + m_diamond);

    public void MinusDiamond(int value)
    {
        if (value == 0) return;
        Diamond = Saturate((long)m_diamond - value);
    }

    private static int Saturate(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>A whole number without point, exponent or separators, every digit exact (the "0" format keeps only 15).</summary>
    // Saved on every payment: a whole number that fits a long is written as one, with the same digits, without
    // the big integer's own arrays.
    internal static string FormatGold(double whole) =>
        whole >= 0 && whole < LongLimit && whole == Math.Floor(whole) ? ((long)whole).ToString(SaveCulture) : new BigInteger(whole).ToString(SaveCulture);

    private const double LongLimit = 9.2e18;
}

/// <summary>The player's own manager; play starting is all it hears of, and it has nothing to do then.</summary>
public sealed class PlayerMgr : Singleton<PlayerMgr>
{
    public void StartBattle() { }
}
