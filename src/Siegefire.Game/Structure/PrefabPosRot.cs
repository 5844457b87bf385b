using System.Numerics;
using Siegefire.Engine.Core;

namespace Siegefire.Game.Structure;

/// <summary>One placement of a layout: which template to copy and where its copy stands relative to the holder.</summary>
public struct PrefabPosRot
{
    public SceneObject template;
    public Vector3 pos;
    public Quaternion rot;

    /// <summary>Kept with the record for authoring tools; the game never reads it.</summary>
    public int secondaryInfo;

    public PrefabPosRot(SceneObject template, Vector3 pos, Quaternion rot, int secondaryInfo)
    {
        this.template = template;
        this.pos = pos;
        this.rot = rot;
        this.secondaryInfo = secondaryInfo;
    }
}
