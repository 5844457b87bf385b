using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Siegefire.Engine.Assets;
using Siegefire.Engine.Core;
using Siegefire.Engine.Storage;
using Siegefire.Game.Flow;
using Siegefire.Game.UI;

namespace Siegefire.Game.Weapons;

/// <summary>
/// What every weapon in the player's hands shares: it hears the player's aim, release,
/// reset and initialisation channels (shown or hidden: each operation checks the
/// selection itself), hands out the first ammunition, shows itself while selected,
/// turns smoothly towards the aim and back to rest, and opens the ammunition offer when
/// it is empty. It fires nothing itself.
/// </summary>
public abstract class Weapon : Script
{
    public const float AimYawDegrees = 45f;
    public const float AimPitchDegrees = -90f;

    public Vector3EventChannel? OnMovingEvent;
    public Vector3EventChannel? OnReleaseEvent;
    public EventChannel? OnResetAimEvent;
    public EventChannel? InitAllWeaponsEvent;
    public Trajectory? trajectory;
    protected VibrationController? vc;
    public WeaponConfig? weaponConfig;
    public Quaternion startRot = Quaternion.Identity;
    public float delayAfterReset = 0.2f;
    public float movingSpeed = 40f;
    public float resetSpeed = 10f;
    protected bool IsWarheadLoaded;
    public bool isMoving;
    protected Quaternion targetRot = Quaternion.Identity;

    private Action<Vector3>? movingListener;
    private Action<Vector3>? releaseListener;
    private Action? resetListener;
    private Action? initListener;

    /// <summary>The weapon fired: a launcher once per release that shoots, a weapon that fires while held every frame it does.</summary>
    public event Action? Fired;

    /// <summary>A projectile is loaded and ready to be fired.</summary>
    public bool WarheadLoaded => IsWarheadLoaded;

    /// <summary>The local rotation the weapon turns towards.</summary>
    public Quaternion TargetRotation => targetRot;

    public bool IsSelected => weaponConfig?.IsSelected.Value == true;

    /// <summary>The first grant, the listeners of this scene and the rest pose.</summary>
    public virtual void Init()
    {
        vc = World.FindObjectOfType<VibrationController>();
        startRot = Transform.LocalRotation;
        targetRot = startRot;
        if (weaponConfig == null)
        {
            Log.Error($"{this} has no weapon configuration; it stays unloaded and never shows");
            return;
        }

        var store = Store;
        if (!store.HasKey(weaponConfig.WeaponName))
        {
            store.SetInt(weaponConfig.WeaponName, weaponConfig.DefaultAmmoCount);
        }

        // Listeners left by the weapons of an earlier scene go with these.
        weaponConfig.ClearInvokationLists();
        weaponConfig.IsSelected.ClearInvokationList();
        weaponConfig.Count = store.GetInt(weaponConfig.WeaponName, 0);
        weaponConfig.IsSelected.OnValueChanged += OnSelectionChanged;
    }

    /// <summary>Writes the count, then keeps the stored value of an always-infinite weapon at the largest int.</summary>
    public virtual void SetCount(int value)
    {
        if (weaponConfig == null)
        {
            return;
        }

        weaponConfig.Count = value;
        var store = Store;
        store.SetInt(weaponConfig.WeaponName, weaponConfig.AlwaysInfinite ? int.MaxValue : store.GetInt(weaponConfig.WeaponName, 0));
    }

    /// <summary>Passes the raw stored count (not the infinite override) to <see cref="SetCount"/>.</summary>
    public void UpdateCount()
    {
        if (weaponConfig != null)
        {
            SetCount(Store.GetInt(weaponConfig.WeaponName, 0));
        }
    }

    protected void RaiseFired() => Fired?.Invoke();

    /// <summary>The finger lifted at a world point; launchers fire along their own forward axis.</summary>
    public virtual void OnRelease(Vector3 point)
    {
    }

    /// <summary>The touch ended, with a shot or without: the weapon turns back to rest.</summary>
    public virtual void ResetAim() => ReturnToRest();

    /// <summary>After <see cref="delayAfterReset"/> the weapon turns back to rest.</summary>
    protected virtual void ReturnToRest()
    {
        if (!IsSelected)
        {
            return;
        }

        isMoving = false;
        Invoke(nameof(DelayedResetAim), delayAfterReset);
    }

    public void DelayedResetAim()
    {
        targetRot = startRot;
        trajectory?.Hide(false);
    }

    /// <summary>Turns the weapon towards its target: fast while aiming, slower otherwise.</summary>
    public virtual void Tick()
    {
        float rate = isMoving ? movingSpeed : resetSpeed;
        float factor = Math.Clamp(Time.FrameDeltaTime * rate, 0f, 1f);
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(Transform.LocalRotation, targetRot, factor));
    }

    /// <summary>
    /// Aims by the drag vector: x turns the yaw by up to 45 degrees, y the pitch by up to 90
    /// (upwards for a weapon whose rest yaw is exactly 0, downwards otherwise).
    /// </summary>
    public virtual void OnMoving(Vector3 touch)
    {
        if (!IsSelected)
        {
            return;
        }

        isMoving = true;
        targetRot = AimRotationFor(touch);
        trajectory?.Show();
    }

    /// <summary>The local rotation a drag vector turns the weapon to.</summary>
    public Quaternion AimRotationFor(Vector3 touch)
    {
        var rest = EulerAngles.FromQuaternion(startRot);
        float sign = rest.Y == 0f ? 1f : -1f;
        return EulerAngles.ToQuaternion(rest.X + (touch.Y * sign * AimPitchDegrees), rest.Y + (touch.X * AimYawDegrees), rest.Z);
    }

    /// <summary>Loads the next projectile when there is ammunition; nothing in the base class.</summary>
    public virtual void InstantiateWarhead()
    {
    }

    /// <summary>Whether the weapon has a configuration with ammunition left; an empty one that is selected opens the offer instead.</summary>
    [MemberNotNullWhen(true, nameof(weaponConfig))]
    protected bool HasAmmoElseOffer()
    {
        if (weaponConfig == null)
        {
            return false;
        }

        if (weaponConfig.HasAmmo)
        {
            return true;
        }

        if (IsSelected)
        {
            OfferAmmo();
        }

        return false;
    }

    /// <summary>The selected weapon is empty: its aim goes back to rest and the shop offers ammunition.</summary>
    protected void OfferAmmo()
    {
        ReturnToRest();
        if (weaponConfig != null)
        {
            World.FindObjectOfType<IAmmoShop>()?.BuyExtra(weaponConfig);
        }
    }

    protected override void OnCreated()
    {
        // Dispatched to the overrides; every weapon hears every channel, shown or hidden.
        movingListener = OnMoving;
        releaseListener = OnRelease;
        resetListener = ResetAim;
        initListener = Init;
        OnMovingEvent?.AddListener(movingListener);
        OnReleaseEvent?.AddListener(releaseListener);
        OnResetAimEvent?.AddListener(resetListener);
        InitAllWeaponsEvent?.AddListener(initListener);
    }

    protected override void OnDestroyed()
    {
        // The channels outlive the scene.
        if (movingListener != null)
        {
            OnMovingEvent?.RemoveListener(movingListener);
            OnReleaseEvent?.RemoveListener(releaseListener!);
            OnResetAimEvent?.RemoveListener(resetListener!);
            InitAllWeaponsEvent?.RemoveListener(initListener!);
        }
    }

    protected override void OnUpdate() => Tick();

    private void OnSelectionChanged(bool wasSelected, bool selected)
    {
        SceneObject.SetActive(selected);
        if (weaponConfig!.HasAmmo)
        {
            InstantiateWarhead();
            return;
        }

        if (selected)
        {
            OfferAmmo();
        }

        InstantiateWarhead();
    }

    private static IPreferences Store => SaveController.Preferences;
}
