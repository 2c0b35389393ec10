using Brawlfield.Engine;
using Brawlfield.Game.foundation;

namespace Brawlfield.Game.menus;

/// <summary>Hides the start control's hint while its button shows.</summary>
public sealed class StartControl : Behaviour
{
    public const string BothArmies = "Place both armies", YourArmy = "Place your army";
    [Authored]
    public GameObject hint;

    protected override void LateUpdate()
    {
        if (!hint || transform.childCount == 0) return;
        hint.SetActive(!transform.GetChild(0).gameObject.activeSelf);
        // Only Sandbox leaves both sides to the player; elsewhere the enemy is set.
        if (hint.GetComponent<Text>() is { } text)
            text.text = UIController.MenuState == MenuState.Sandbox ? BothArmies : YourArmy;
    }
}
