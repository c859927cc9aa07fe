using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Stackway.Engine.MonoGame;

/// <summary>
/// Has the GL driver compile and link the shader programs the first frame will use (lit and
/// unlit, textured or not, with and without fog, and the interface's textured quads) by drawing
/// one triangle with each into a one-pixel target. A software GL compiles each program at its
/// first draw; done here, while the window waits for its scene, the first frame does not wait
/// for them. Nothing is drawn to the window; the device is left as it was found.
/// </summary>
internal static class GlWarmUp
{
    public static void Run(GraphicsDevice device)
    {
        using var target = new RenderTarget2D(device, 1, 1);
        using var texture = new Texture2D(device, 1, 1, false, SurfaceFormat.Color);
        texture.SetData([XColor.White]);
        using var effect = new BasicEffect(device) { VertexColorEnabled = true, World = XMatrix.Identity, View = XMatrix.Identity, Projection = XMatrix.Identity };
        var vertices = new MeshVertex[3];
        vertices[0] = new MeshVertex { Position = new XVector3(-1f, -1f, 0f), Normal = XVector3.UnitZ, Color = XColor.White, Uv = XVector2.Zero };
        vertices[1] = new MeshVertex { Position = new XVector3(1f, -1f, 0f), Normal = XVector3.UnitZ, Color = XColor.White, Uv = XVector2.UnitX };
        vertices[2] = new MeshVertex { Position = new XVector3(0f, 1f, 0f), Normal = XVector3.UnitZ, Color = XColor.White, Uv = XVector2.UnitY };
        var quad = new VertexPositionColorTexture[3];
        for (int i = 0; i < 3; i++)
        {
            quad[i] = new VertexPositionColorTexture(vertices[i].Position, XColor.White, vertices[i].Uv);
        }
        var previous = device.GetRenderTargets();
        device.SetRenderTarget(target);
        try
        {
            for (int combo = 0; combo < 8; combo++)
            {
                effect.LightingEnabled = (combo & 1) != 0;
                effect.TextureEnabled = (combo & 2) != 0;
                effect.FogEnabled = (combo & 4) != 0;
                if (effect.LightingEnabled)
                {
                    effect.DirectionalLight0.Enabled = true;
                    effect.DirectionalLight1.Enabled = false;
                    effect.DirectionalLight2.Enabled = false;
                }
                effect.Texture = effect.TextureEnabled ? texture : null;
                foreach (var pass in effect.CurrentTechnique.Passes)
                {
                    pass.Apply();
                    device.DrawUserPrimitives(PrimitiveType.TriangleList, vertices, 0, 1, MeshVertex.Declaration);
                }
            }
            // The interface: textured, coloured quads without lighting or fog.
            effect.LightingEnabled = false;
            effect.FogEnabled = false;
            effect.TextureEnabled = true;
            effect.Texture = texture;
            foreach (var pass in effect.CurrentTechnique.Passes)
            {
                pass.Apply();
                device.DrawUserPrimitives(PrimitiveType.TriangleList, quad, 0, 1);
            }
        }
        finally
        {
            device.SetRenderTargets(previous);
            device.Textures[0] = null;
        }
    }
}
