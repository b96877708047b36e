/*
 * Space fires the equipped weapon at sculpted dungeon rock in the centre of the view; the base
 * class's frame update calls AfterFrame after Shoot, so a Shift pressed in the same frame switches
 * only after the shot.
 */
using Engine;

/// <summary>First-person control with weapons: Space fires the current one, either Shift key switches.</summary>
public class FPControl2 : FPControl
{
    /// <summary>
    /// Starts at -1 so the first ChangeWeapon lands on 0; with three weapons it then goes 1, 2, 0.
    /// </summary>
    public int _currentWeaponIdx = -1;
    public Weapon? _currentWeapon;
    public Weapon[] weapons = [];

    protected override void OnFirstRun()
    {
        base.OnFirstRun();
        ChangeWeapon();
    }

    protected override void AfterFrame()
    {
        if (Input.KeyDown(Key.LeftShift) || Input.KeyDown(Key.RightShift))
        {
            ChangeWeapon();
        }
    }

    public override void Shoot()
    {
        if (CastFromViewCentre(out RaycastHit hit) && Utils.FindComponentInParents<DungeonControl2>(hit.Transform) is { } dungeon)
        {
            // Still null if weapons was empty at every switch; the hit then does nothing.
            _currentWeapon?.Shoot(dungeon, myCamera!.Transform.Position, hit.Point);
        }
    }

    public void ChangeWeapon()
    {
        if (weapons.Length == 0)
        {
            return;
        }
        _currentWeapon?.OnRemove();
        _currentWeaponIdx = (_currentWeaponIdx + 1) % weapons.Length;
        _currentWeapon = weapons[_currentWeaponIdx];
        _currentWeapon.OnEquip();
    }
}
