/*
 * Compiles GLSL sources into GPU programs and frees them again. CompileShader wraps the linked
 * program in a GpuProgram and returns it as a plain object, which goes back to ReleaseShader when
 * it is no longer needed. Both draw the pending batch before they touch the program, so vertices
 * already queued are drawn with the state they were queued under.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Ember.Engine.Backend;
using Ember.Engine.Graphics;
using Ember.Engine.Logging;
using Ember.Engine.Mathematics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Color = Ember.Engine.Mathematics.Color;
using EngineShader = Ember.Engine.Graphics.Shader;
using EngineTexture = Ember.Engine.Graphics.Texture;
using EngineTexture2D = Ember.Engine.Graphics.Texture2D;
using RenderTexture = Ember.Engine.Graphics.RenderTexture;
using Material = Ember.Engine.Graphics.Material;
using GpuTex = Raylib_cs.Texture2D;

namespace Ember.Engine.Raylib;

// The window device: shader programs and their variants.
sealed unsafe partial class RaylibGraphicsDevice
{
    internal sealed class GpuProgram(Raylib_cs.Shader shader, string name)
    {
        public readonly Raylib_cs.Shader Shader = shader;
        public readonly string Name = name;
        readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

        /// <summary>Uniform location by name, asked once: a missing uniform is logged by the library each time it is looked up.</summary>
        public int Location(string uniform)
        {
            // A uniform the program lacks has location -1, and that answer is stored like any
            // other, so a second request for it stops at the dictionary.
            if (!_locations.TryGetValue(uniform, out int loc))
            {
                loc = RL.GetShaderLocation(Shader, uniform);
                _locations[uniform] = loc;
            }
            return loc;
        }
    }

    public object CompileShader(EngineShader shader, string vertexSource, string fragmentSource, IReadOnlyList<string> keywords)
    {
        Rlgl.DrawRenderBatchActive();
        // A null vertex source becomes a null pointer, for which the library uses its own default
        // vertex shader.
        IntPtr vs = vertexSource == null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(vertexSource);
        IntPtr fs = Marshal.StringToCoTaskMemUTF8(fragmentSource);
        try
        {
            var compiled = RL.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs);
            // A failed compile hands back the library's default program (its log has the GLSL errors).
            if (compiled.Id == 0 || compiled.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("GLSL compile or link failed (the window log above has the driver's message)");
            return new GpuProgram(compiled, shader.Name);
        }
        finally
        {
            // The library has handed the source to the driver by now, so the unmanaged copies can
            // go, whether the compile succeeded or threw.
            if (vs != IntPtr.Zero) Marshal.FreeCoTaskMem(vs);
            Marshal.FreeCoTaskMem(fs);
        }
    }

    public void ReleaseShader(object program)
    {
        // Null or an object of another type is ignored.
        if (program is GpuProgram p) { Rlgl.DrawRenderBatchActive(); RL.UnloadShader(p.Shader); }
    }
}
