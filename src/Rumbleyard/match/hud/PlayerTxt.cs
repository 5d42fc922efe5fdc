using Rumbleyard.Platform;

namespace Rumbleyard.Match.Hud;

/// <summary>The record of one fighter's marker label: health bar, number badge, ally icon and edge arrow.</summary>
public class PlayerTxt : Behaviour
{
    public object healthBar = null!; // wired by the builder that makes it
    public object healthBarFill = null!; // wired by the builder that makes it
    public object healthBarText = null!; // wired by the builder that makes it
    public object UsernumberTxt = null!; // wired by the builder that makes it
    public GameObject UsernumberAllyIcon = null!; // wired by the builder that makes it
    public GameObject UsernumberIcon = null!; // wired by the builder that makes it
    public GameObject UsernumberArrow = null!; // wired by the builder that makes it
}
