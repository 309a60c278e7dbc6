using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>The ordered weapon set of the player's character or of a bot.</summary>
public class WeaponController : Behaviour
{
    public bool isBot;
    public Weapon[] weapons = System.Array.Empty<Weapon>();
    public int defaultWeaponId;
    public Transform arm;
    public Transform armRotator;
    public int currentWeaponId;
    public bool isFire;
    public SceneObject fireFlare;

    public void ChangeWeaponTo(int id)
    {
        for (int i = 0; i < weapons.Length; i++)
        {
            if (i == id)
            {
                weapons[i].SetActive(true);
                currentWeaponId = id;
            }
            else
            {
                weapons[i].SetActive(false);
            }
        }
    }

    public void ChangeWeaponToZERO()
    {
        for (int i = 0; i < weapons.Length; i++) weapons[i].SetActive(false);
    }
}
