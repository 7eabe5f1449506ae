/*
 * Wraps one compiled surface program and skips uniform writes that would repeat the value already
 * set. The setters write to whichever program is bound, so the renderer must enable this one
 * before calling them. Once a frame the renderer sends the scene's light, view and fog values,
 * then calls Forget so that the first draw sends its colour and emission afresh.
 */
using System.Numerics;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Laneshift.Engine.Rendering.Material;
using EngineMesh = Laneshift.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Laneshift.Engine.Raylib.Drawing;

/// <summary>A surface shader with its uniform locations and the values set last.</summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>One of the surface shaders with its uniform locations and the values set last.</summary>
    private sealed class SurfaceShader
    {
        public readonly Shader Shader;
        /// <summary>
        /// A location is -1 when the linked program has no such uniform; the setters then send
        /// nothing.
        /// </summary>
        public readonly int Mvp, Model, Normal, Color, LightDirection, LightColor, Ambient, Emission, ViewPosition, ViewForward, FogColor, FogParams, Unlit;
        public Vector4 ColorSet;
        public Vector3 EmissionSet;
        public float UnlitSet;

        public SurfaceShader(string fragment)
        {
            Shader = Raylib_cs.Raylib.LoadShaderFromMemory(Shaders.Vertex, fragment);
            // raylib falls back to its default shader when compiling fails, so a valid-looking
            // result is also compared with that id.
            if (!Raylib_cs.Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
                throw new WindowUnavailableException("the graphics driver refused the scene shader (OpenGL 3.3 is needed)");
            Mvp = Location("mvps");
            Model = Location("models");
            Normal = Location("normals");
            Color = Location("colDiffuse");
            LightDirection = Location("lightDirection");
            LightColor = Location("lightColor");
            Ambient = Location("ambientColor");
            Emission = Location("emissionColor");
            ViewPosition = Location("viewPosition");
            ViewForward = Location("viewForward");
            FogColor = Location("fogColor");
            FogParams = Location("fogParams");
            Unlit = Location("unlit");
            int sampler = Location("texture0");
            if (sampler >= 0)
            {
                // A sampler's unit is stored in the program, so setting it once is enough; unit 0
                // matches the slot DrawPiece binds textures to.
                Rlgl.EnableShader(Shader.Id);
                int unit = 0;
                Rlgl.SetUniform(sampler, &unit, (int)ShaderUniformDataType.Sampler2D, 1);
                Rlgl.DisableShader();
            }
            Forget();
        }

        private int Location(string name) => Raylib_cs.Raylib.GetShaderLocation(Shader, name);

        /// <summary>Makes the next draw set every cached uniform again.</summary>
        public void Forget()
        {
            // NaN equals nothing, not even itself, so the next comparison fails whatever colour is
            // asked for.
            ColorSet = new Vector4(float.NaN);
            EmissionSet = new Vector3(float.NaN);
            UnlitSet = float.NaN;
        }

        /// <summary>
        /// Sends without remembering the value, which suits uniforms set once a frame.
        /// </summary>
        public void SetVec3(int location, Vector3 value)
        {
            if (location >= 0) Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
        }

        public void SetColor(Vector4 value)
        {
            // The cached value is only right while every write to this uniform goes through here.
            if (value == ColorSet || Color < 0) return;
            ColorSet = value;
            Rlgl.SetUniform(Color, &value, (int)ShaderUniformDataType.Vec4, 1);
        }

        public void SetEmission(Vector3 value)
        {
            if (value == EmissionSet) return;
            EmissionSet = value;
            SetVec3(Emission, value);
        }

        /// <summary>
        /// Bursts raise this to 1 on the flat shader and put it back to 0 afterwards, or later
        /// surfaces would inherit it.
        /// </summary>
        public void SetUnlit(float value)
        {
            if (value == UnlitSet || Unlit < 0) return;
            UnlitSet = value;
            Rlgl.SetUniform(Unlit, &value, (int)ShaderUniformDataType.Float, 1);
        }

        public void Dispose() => Raylib_cs.Raylib.UnloadShader(Shader);
    }
}
