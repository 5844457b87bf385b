using System.Numerics;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Game.Structure;

namespace Siegefire.Game.Weapons;

/// <summary>
/// The body that holds every weapon and stands at the current anchor. It passes the aim,
/// the release and the end of an aim to the weapons through its channels, chooses the
/// weapon in hand, glides to the anchor the block controller names, and shows the
/// victory confetti.
/// </summary>
public sealed partial class Player : Script
{
    /// <summary>How fast the player glides to its anchor, in place and in heading (per second).</summary>
    public const float FollowRate = 5f;

    public SceneObject[] victoryConfetti = [];
    public BlockController? blockController;
    public IAmmoShop? shop;
    public float height = 1f;
    public WeaponConfig? defaultWeapon;
    public SharedObjectList? WeaponConfigsList;
    public Vector3EventChannel? OnMovingEvent;
    public Vector3EventChannel? OnReleaseEvent;
    public EventChannel? OnResetWeapon;
    public EventChannel? InitAllWeapons;

    /// <summary>The entries of the configuration list, in list order; a new list on every read.</summary>
    public List<WeaponConfig> weaponConfigs => WeaponConfigsList?.OfType<WeaponConfig>().ToList() ?? [];

    /// <summary>Aims the weapons by a drag vector (z is 0).</summary>
    public void ChangeAimDirection(Vector3 touch) => OnMovingEvent?.Raise(touch);

    /// <summary>Fires the selected weapon; the point is where the release ray hit the world.</summary>
    public void Launch(Vector3 point) => OnReleaseEvent?.Raise(point);

    public void ResetAim() => OnResetWeapon?.Raise();

    /// <summary>Writes false to every configuration, the chosen one included, then true to the chosen one.</summary>
    public void SelectWeapon(WeaponConfig? config)
    {
        if (config == null)
        {
            Log.Warning($"{this}: no weapon to select");
            return;
        }

        foreach (var each in weaponConfigs)
        {
            each.IsSelected.Value = false;
        }

        config.IsSelected.Value = true;
    }

    /// <summary>Selects the first configuration of the list with exactly this name; an unknown name is logged and ignored.</summary>
    public void SelectWeapon(string weaponName)
    {
        var config = weaponConfigs.Find(c => c.WeaponName == weaponName);
        if (config == null)
        {
            Log.Warning($"{this}: there is no weapon named \"{weaponName}\" in {WeaponConfigsList?.Name ?? "the weapon list"}");
            return;
        }

        SelectWeapon(config);
    }

    /// <summary>The weapon selected before the scene was reloaded, or the default one.</summary>
    public void SelectLastUsedWeapon() => SelectWeapon(weaponConfigs.Find(c => c.IsSelected.Value) ?? defaultWeapon);

    public void Victory()
    {
        foreach (var confetti in victoryConfetti)
        {
            if (confetti.Exists())
            {
                confetti.SetActive(true);
            }
        }
    }

    protected override void OnStart()
    {
        blockController = FindObjectOfType<BlockController>();
        InitAllWeapons?.Raise();
        SelectWeapon(defaultWeapon);
        shop = FindObjectOfType<IAmmoShop>();
        if (shop != null)
        {
            shop.Init();
            shop.OnPurchasedExtra += SelectWeapon;
        }
    }

    protected override void OnUpdate()
    {
        var anchor = CurrentAnchor();
        if (anchor == null)
        {
            return;
        }

        float factor = Math.Clamp(Time.FrameDeltaTime * FollowRate, 0f, 1f);
        var target = anchor.Position + (Vector3.UnitY * height);
        var position = Transform.Position;
        Transform.Position = position + ((target - position) * factor);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, anchor.Rotation, factor));
    }

    /// <summary>Where the player must stand: none before the block controller has started or when the level has no anchors.</summary>
    private Transform? CurrentAnchor()
    {
        var anchor = blockController.Exists() ? blockController!.currentPlayerAnchorOnLevel : null;
        return anchor.Exists() ? anchor!.Transform : null;
    }
}
