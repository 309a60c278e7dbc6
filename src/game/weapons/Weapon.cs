using Blocktown.Platform;

namespace Blocktown.Game;

/// <summary>One gun or grenade thrower of a weapon set.</summary>
public class Weapon : Behaviour
{
    public bool isBot;
    public bool hasSound;
    public bool isActive;
    public bool canFire = true;
    public string weaponName = "";
    public int energy;
    public int bulletsInMag;
    public int bulletsMag;
    public int bulletsMagSize;
    public float shootDelay;
    public float rechargeDelay;
    public SceneObject weaponObject;
    public int weaponType;
    public float weaponGranade_force;
    public float weaponGranade_forceH;
    public float weaponGranade_rotation;
    public Template bulletTemplate;
    public bool isFlare;
    public WeaponController wp;
    public float OFFSET;
    public bool recharging;
    public bool isMiniGun;
    public Transform MiniGun_gun;
    public float MiniGun_speed;
    public bool fireBall;
    public SceneObject fireP;
    public Transform? target;
    public float granadWaitForSecond;

    public void SetActive(bool on)
    {
        isActive = on;
        if (weaponObject) weaponObject.SetActive(on);
    }
}
