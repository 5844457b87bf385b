using Siegefire.Engine.UI;
using Siegefire.Game.Weapons;

namespace Siegefire.Content.Weapons;

/// <summary>What <see cref="PlayerContent.Build"/> puts into a scene.</summary>
public sealed record PlayerRig(Player Player, InputController Input, TouchSurface TouchSurface, Bow Bow, IReadOnlyList<Weapon> Weapons, WeaponChannels Channels)
{
    /// <summary>The player's weapon of exactly this type.</summary>
    public T Weapon<T>()
        where T : Weapon => (T)Weapons.First(w => w.GetType() == typeof(T));
}
