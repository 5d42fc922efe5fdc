using Rumbleyard.Platform;

namespace Rumbleyard.Match.Hud;

/// <summary>The record of one fighter's marker label: health bar, number badge, ally icon and edge arrow.</summary>
public class PlayerTxt : Behaviour
{
    public object healthBar;
    public object healthBarFill;
    public object healthBarText;
    public object UsernumberTxt;
    public GameObject UsernumberAllyIcon;
    public GameObject UsernumberIcon;
    public GameObject UsernumberArrow;
}
