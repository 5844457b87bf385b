/*
 * Turns the hostages and anchors of a level definition into scene objects under the template's
 * root. Build makes the hostages first and keeps them by name, so that anchors can look them up
 * whatever the file's order; it then walks the anchors, creating each one's enemies, linking the
 * hostages it names and hanging its bubbles on it. CheckKind and CheckParent turn a bad definition
 * into a LevelFileException that carries its place in the file. Two dictionaries local to one
 * Build call hold the rules on names, so nothing carries over from level to level.
 */
using System.Globalization;
using Siegefire.Content.Characters;
using Siegefire.Engine.Core;
using Siegefire.Game.Characters;

namespace Siegefire.Content.LevelFormat;

/// <summary>
/// Puts a level's humans and its player path into the level template: the anchors, in
/// file order, under one "Player Path" object (their order there is the play order), the
/// enemies and hostages under "Humans", and each anchor pointing at its own enemies,
/// hostages and bubbles. Refuses unknown kinds, unknown or twice-saved hostages.
/// </summary>
internal static class LevelCharacters
{
    public const string PathName = "Player Path";
    public const string HumansName = "Humans";

    public static void Build(LayoutDefinition level, SceneObject root, CharacterTemplates characters)
    {
        // Both holders are attached without keeping their world pose, so positions set below them
        // are read relative to the level's root and move along with the template.
        var humans = new SceneObject(HumansName);
        humans.Transform.SetParent(root.Transform, keepWorldPose: false);
        var path = new SceneObject(PathName);
        path.Transform.SetParent(root.Transform, keepWorldPose: false);

        // Keyed by exact, case-sensitive name. The definition is kept beside the hostage only so
        // that a duplicate can report where the first one was written. Names must not be null
        // here, since a dictionary refuses a null key.
        var hostages = new Dictionary<string, (Hostage Hostage, HumanDefinition Definition)>(StringComparer.Ordinal);
        foreach (var definition in level.Hostages)
        {
            CheckKind(definition, CharacterTemplates.HostageKinds, "hostage");
            if (hostages.TryGetValue(definition.Name!, out var other))
            {
                throw new LevelFileException(definition.Place, $"a hostage named '{definition.Name}' is already defined at {other.Definition.Place}");
            }

            var hostage = characters.CreateHostage(humans.Transform);
            hostage.SceneObject.Name = $"{CharacterTemplates.HostageKind} {definition.Name}";
            Place(hostage.Transform, definition);
            hostages.Add(definition.Name!, (hostage, definition));
        }

        // Covers all anchors of the level, not one at a time: a second reference to a name is
        // refused whether it comes from another anchor or from the same one. A hostage that no
        // anchor names is not refused; it stays under "Humans" without being connected.
        var savedBy = new Dictionary<string, HostageReference>(StringComparer.Ordinal);
        for (int i = 0; i < level.Anchors.Count; i++)
        {
            var definition = level.Anchors[i];
            // Numbered from 1, so index 0 becomes "Anchor 1"; the invariant culture keeps the name
            // the same on every machine.
            var anchorObject = new SceneObject(string.Create(CultureInfo.InvariantCulture, $"Anchor {i + 1}"));
            anchorObject.Transform.SetParent(path.Transform, keepWorldPose: false);
            anchorObject.Transform.SetLocalPose(definition.Position, definition.Rotation);
            var anchor = anchorObject.AddComponent<PlayerAnchorOnLevel>();

            foreach (var enemyDefinition in definition.Enemies)
            {
                CheckKind(enemyDefinition, CharacterTemplates.EnemyKinds, "enemy");
                // The enemy's parent is "Humans", not the anchor; connectedHumans alone ties it to
                // its anchor, so its position does not depend on the anchor's pose.
                var enemy = characters.CreateEnemy(new HumanLook(enemyDefinition.Shield, enemyDefinition.Attacks), humans.Transform);
                Place(enemy.Transform, enemyDefinition);
                anchor.connectedHumans.Add(enemy);
            }

            foreach (var reference in definition.Hostages)
            {
                if (!hostages.TryGetValue(reference.Name, out var hostage))
                {
                    string known = hostages.Count == 0 ? "the level has no \"hostages\"" : "known: " + string.Join(", ", hostages.Keys);
                    throw new LevelFileException(reference.Place, $"there is no hostage named '{reference.Name}' ({known})");
                }

                if (savedBy.TryGetValue(reference.Name, out var first))
                {
                    throw new LevelFileException(reference.Place, $"the hostage '{reference.Name}' is already saved by the anchor at {first.Place}; a hostage belongs to one anchor");
                }

                savedBy.Add(reference.Name, reference);
                anchor.connectedHostages.Add(hostage.Hostage);
            }

            for (int b = 0; b < definition.Bubbles.Count; b++)
            {
                var bubble = characters.Bubbles.CreateHelp(anchorObject.Transform);
                // Bubbles are written in the level's space but hang on the anchor, so the point
                // goes from root to world and then into the anchor's local space. This needs the
                // anchor's parent and pose to be set already. With an unrotated, unscaled anchor
                // at (2, 0, 0), a bubble written at (3, 1, 0) gets the local position (1, 1, 0).
                bubble.Transform.LocalPosition = anchorObject.Transform.InverseTransformPoint(root.Transform.TransformPoint(definition.Bubbles[b]));
                if (b == 0)
                {
                    anchor.helper = bubble;
                }
                else
                {
                    anchor.helper2 = bubble;
                }
            }

            CheckParent(anchor, path, definition.Place);
        }
    }

    /// <summary>Play order is the order under one parent: an anchor anywhere else would be out of the path.</summary>
    private static void CheckParent(PlayerAnchorOnLevel anchor, SceneObject path, SourcePlace place)
    {
        if (anchor.Transform.Parent != path.Transform)
        {
            throw new LevelFileException(place, $"the anchor '{anchor.Name}' has no place in the player's path: its parent must be '{PathName}'");
        }
    }

    private static void CheckKind(HumanDefinition definition, IReadOnlyList<string> kinds, string what)
    {
        if (!kinds.Contains(definition.Kind))
        {
            throw new LevelFileException(definition.KindPlace, $"there is no {what} kind '{definition.Kind}' (known: {string.Join(", ", kinds)})");
        }
    }

    /// <summary>
    /// Only the heading is taken from the definition: pitch and roll are zero, so humans stand
    /// upright relative to their parent.
    /// </summary>
    private static void Place(Transform human, HumanDefinition definition) =>
        human.SetLocalPose(definition.Position, EulerAngles.ToQuaternion(0f, definition.Facing, 0f));
}
