using Rumbleyard.Platform;

namespace Rumbleyard.Match.Hud;

/// <summary>The record of one fighter's marker label: health bar, number badge, ally icon and edge arrow.</summary>
public class PlayerTxt : Behaviour
{
    public object healthBar = null!;
    public object healthBarFill = null!;
    public object healthBarText = null!;
    public object UsernumberTxt = null!;
    public GameObject UsernumberAllyIcon = null!;
    public GameObject UsernumberIcon = null!;
    public GameObject UsernumberArrow = null!;
}
