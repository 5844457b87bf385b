using Siegefire.Engine.Core;
using Siegefire.Engine.Rendering;

namespace Siegefire.Game.Structure;

/// <summary>
/// Paints a scene's ground and sky in two fixed colours when it starts. The ground is
/// tinted through its renderer's own material, so the shared floor material stays as it
/// is. It starts after the block controller, which gives the shared floor its texture
/// first: the ground's own material is copied from it with that texture.
/// </summary>
[ExecutionOrder(10)]
public sealed class Background : Script
{
    public MeshRenderer? ground;
    public Camera? cam;
    public Color groundColor = Color.White;
    public Color camColor = new(0.55f, 0.78f, 0.95f, 1f);

    public void Apply()
    {
        if (cam != null && cam.Exists())
        {
            cam.backgroundColor = camColor;
        }

        if (ground != null && ground.Exists())
        {
            var own = ground.Material;
            if (own != null)
            {
                own.Color = groundColor;
                ground.Material = own;
            }
        }
    }

    protected override void OnStart() => Apply();
}
