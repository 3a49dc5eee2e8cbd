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

    public double m_gold;
    public int m_diamond;

    private static readonly CultureInfo SaveCulture = CultureInfo.GetCultureInfo("en-US");

    public void Init()
    {
        Util.TryDoubleParse(LocalSave.GetString(GOLD, "0"), out m_gold);
        m_diamond = LocalSave.GetInt(DIAMOND, 0);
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

    public void AddDiamond(int value) => Diamond = value + m_diamond;

    public void MinusDiamond(int value)
    {
        if (value == 0) return;
        Diamond = m_diamond - value;
    }

    /// <summary>A whole number without point, exponent or separators, every digit exact (the "0" format keeps only 15).</summary>
    internal static string FormatGold(double whole) => new BigInteger(whole).ToString(SaveCulture);
}

/// <summary>The player's own manager; play starting is all it hears of, and it has nothing to do then.</summary>
public sealed class PlayerMgr : Singleton<PlayerMgr>
{
    public void StartBattle() { }
}
