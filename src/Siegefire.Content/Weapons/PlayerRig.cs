using Siegefire.Engine.UI;
using Siegefire.Game.Weapons;

namespace Siegefire.Content.Weapons;

/// <summary>What <see cref="PlayerContent.Build"/> puts into a scene.</summary>
public sealed record PlayerRig(Player Player, InputController Input, TouchSurface TouchSurface, Bow Bow, WeaponChannels Channels);
