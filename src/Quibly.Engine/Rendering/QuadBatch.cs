using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Quibly.Engine;

/// <summary>
/// The world's quads, gathered in plain arrays and sent to the GPU in one draw per run of equal
/// texture and shader. Writing a quad is managed code only; rlgl's immediate mode would cost a dozen
/// native calls per quad. The batch binds the material's extra textures itself, so they hold for
/// the whole draw. Needs a GL context.
/// </summary>
sealed unsafe class QuadBatch : IDisposable
{
    /// <summary>Quads per draw at most (16-bit indices address 65,536 vertices).</summary>
    public const int Capacity = 8192;
    const int GlFloat = 0x1406;
    const int GlUnsignedByte = 0x1401;
    // rlgl binds these attribute locations in every shader it links.
    const uint PositionAttribute = 0;
    const uint TexCoordAttribute = 1;
    const uint ColorAttribute = 3;
    const int MaxExtraTextures = 4;

    [DllImport(Rlgl.NativeLibName, CallingConvention = CallingConvention.Cdecl)]
    static extern void rlDrawVertexArrayElements(int offset, int count, void* buffer);

    [DllImport(Rlgl.NativeLibName, CallingConvention = CallingConvention.Cdecl)]
    static extern void rlUnloadVertexArray(uint vaoId);

    [DllImport(Rlgl.NativeLibName, CallingConvention = CallingConvention.Cdecl)]
    static extern void rlUnloadVertexBuffer(uint vboId);

    readonly float[] m_positions = new float[Capacity * 4 * 3];
    readonly float[] m_texCoords = new float[Capacity * 4 * 2];
    readonly byte[] m_colors = new byte[Capacity * 4 * 4];
    // Draws take the buffer sets in turn, so refilling one never waits for the GPU to finish
    // reading what the previous draw put there.
    const int Sets = 3;
    readonly uint[] m_vao = new uint[Sets];
    readonly uint[] m_positionVbo = new uint[Sets];
    readonly uint[] m_texCoordVbo = new uint[Sets];
    readonly uint[] m_colorVbo = new uint[Sets];
    readonly uint[] m_indexVbo = new uint[Sets];
    int m_set;
    readonly uint[] m_extraTextures = new uint[MaxExtraTextures];
    readonly int[] m_extraLocations = new int[MaxExtraTextures];
    int m_extraCount;
    int m_count;
    uint m_texture;
    RL.Shader m_shader;
    Vector4 m_diffuse = Vector4.One;
    Matrix4x4 m_mvp;
    bool m_disposed;

    public int Count => m_count;
    public uint Texture => m_texture;
    /// <summary>Draw calls made since the counter was last reset.</summary>
    public int Draws { get; set; }

    public QuadBatch()
    {
        var indices = new ushort[Capacity * 6];
        for (int q = 0; q < Capacity; q++)
        {
            int v = q * 4, i = q * 6;
            // Corners go top left, bottom left, bottom right, top right.
            indices[i] = (ushort)v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }
        for (int set = 0; set < Sets; set++)
        {
            m_vao[set] = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(m_vao[set]);
            fixed (float* p = m_positions)
                m_positionVbo[set] = Rlgl.LoadVertexBuffer(p, m_positions.Length * sizeof(float), true);
            Rlgl.SetVertexAttribute(PositionAttribute, 3, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(PositionAttribute);
            fixed (float* p = m_texCoords)
                m_texCoordVbo[set] = Rlgl.LoadVertexBuffer(p, m_texCoords.Length * sizeof(float), true);
            Rlgl.SetVertexAttribute(TexCoordAttribute, 2, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(TexCoordAttribute);
            fixed (byte* p = m_colors)
                m_colorVbo[set] = Rlgl.LoadVertexBuffer(p, m_colors.Length, true);
            Rlgl.SetVertexAttribute(ColorAttribute, 4, GlUnsignedByte, true, 0, 0);
            Rlgl.EnableVertexAttribute(ColorAttribute);
            fixed (ushort* p = indices)
                m_indexVbo[set] = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.DisableVertexBufferElement();
        }
    }

    /// <summary>The world-to-clip matrix for the coming draws (rlgl's layout).</summary>
    public void SetMatrix(in Matrix4x4 mvp) => m_mvp = mvp;

    /// <summary>The shader of the coming quads (flush first when it changes).</summary>
    public void SetShader(RL.Shader shader) => m_shader = shader;

    /// <summary>Tint of the coming quads, for shaders that take one (flush first when it changes).</summary>
    public void SetDiffuse(Color color) => m_diffuse = new Vector4(color.R, color.G, color.B, color.A);

    /// <summary>The texture of the coming quads (flush first when it changes).</summary>
    public void SetTexture(uint id) => m_texture = id;

    /// <summary>Extra textures for the coming draws, to the shader's sampler at each location.</summary>
    public void ClearExtraTextures() => m_extraCount = 0;

    public void AddExtraTexture(int location, uint texture)
    {
        if (location < 0 || texture == 0 || m_extraCount >= MaxExtraTextures)
            return;
        m_extraLocations[m_extraCount] = location;
        m_extraTextures[m_extraCount] = texture;
        m_extraCount++;
    }

    public bool IsFull => m_count >= Capacity;

    public void Add(Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector4 uv, Color cbl, Color cbr, Color ctr, Color ctl)
    {
        int q = m_count++;
        var p = m_positions.AsSpan(q * 12, 12);
        p[0] = tl.X; p[1] = tl.Y; p[2] = tl.Z;
        p[3] = bl.X; p[4] = bl.Y; p[5] = bl.Z;
        p[6] = br.X; p[7] = br.Y; p[8] = br.Z;
        p[9] = tr.X; p[10] = tr.Y; p[11] = tr.Z;
        var t = m_texCoords.AsSpan(q * 8, 8);
        t[0] = uv.X; t[1] = uv.Y;
        t[2] = uv.X; t[3] = uv.W;
        t[4] = uv.Z; t[5] = uv.W;
        t[6] = uv.Z; t[7] = uv.Y;
        var c = m_colors.AsSpan(q * 16, 16);
        Put(c, 0, ctl);
        Put(c, 4, cbl);
        Put(c, 8, cbr);
        Put(c, 12, ctr);
    }

    static void Put(Span<byte> c, int i, Color color)
    {
        c[i] = color.RByte;
        c[i + 1] = color.GByte;
        c[i + 2] = color.BByte;
        c[i + 3] = color.AByte;
    }

    /// <summary>Draws the gathered quads with the current shader, texture and matrix, and empties the batch.</summary>
    public void Flush()
    {
        int n = m_count;
        if (n == 0)
            return;
        m_count = 0;
        Draws++;
        int set = m_set;
        m_set = (set + 1) % Sets;
        Rlgl.EnableVertexArray(m_vao[set]);
        fixed (float* p = m_positions)
            Rlgl.UpdateVertexBuffer(m_positionVbo[set], p, n * 12 * sizeof(float), 0);
        fixed (float* p = m_texCoords)
            Rlgl.UpdateVertexBuffer(m_texCoordVbo[set], p, n * 8 * sizeof(float), 0);
        fixed (byte* p = m_colors)
            Rlgl.UpdateVertexBuffer(m_colorVbo[set], p, n * 16, 0);

        var shader = m_shader;
        Rlgl.EnableShader(shader.Id);
        int* locs = shader.Locs;
        int mvp = locs[(int)RL.ShaderLocationIndex.MatrixMvp];
        if (mvp >= 0)
            Rlgl.SetUniformMatrix(mvp, m_mvp);
        int diffuse = locs[(int)RL.ShaderLocationIndex.ColorDiffuse];
        if (diffuse >= 0)
        {
            var tint = m_diffuse;
            Rlgl.SetUniform(diffuse, &tint, (int)RL.ShaderUniformDataType.Vec4, 1);
        }
        int sampler = locs[(int)RL.ShaderLocationIndex.MapAlbedo];
        int unit = 0;
        if (sampler >= 0)
            Rlgl.SetUniform(sampler, &unit, (int)RL.ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(m_texture);
        for (int i = 0; i < m_extraCount; i++)
        {
            int slot = i + 1;
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.EnableTexture(m_extraTextures[i]);
            Rlgl.SetUniform(m_extraLocations[i], &slot, (int)RL.ShaderUniformDataType.Int, 1);
        }

        rlDrawVertexArrayElements(0, n * 6, null);

        for (int i = m_extraCount; i > 0; i--)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        for (int set = 0; set < Sets; set++)
        {
            rlUnloadVertexArray(m_vao[set]);
            rlUnloadVertexBuffer(m_positionVbo[set]);
            rlUnloadVertexBuffer(m_texCoordVbo[set]);
            rlUnloadVertexBuffer(m_colorVbo[set]);
            rlUnloadVertexBuffer(m_indexVbo[set]);
        }
    }
}
