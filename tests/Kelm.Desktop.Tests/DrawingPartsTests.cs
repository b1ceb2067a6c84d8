// Pieces of the window's drawing that need no window: mipmap chains laid out as raylib uploads them, and the
// levels of detail of the round primitives.
using System.Numerics;
using Kelm.Desktop;
using Kelm.Desktop.Rendering;
using Kelm.Engine;

namespace Kelm.Desktop.Tests;

public class DrawingPartsTests
{
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(4, 4, 3, 16 + 4 + 1)]
    [InlineData(5, 3, 3, 15 + 2 + 1)]      // odd sizes round down, and a side stays 1 once it gets there
    [InlineData(540, 960, 10, -1)]
    [InlineData(1, 64, 7, 64 + 32 + 16 + 8 + 4 + 2 + 1)]
    public void Chain_HasRaylibsLevels(int w, int h, int levels, int pixels)
    {
        Assert.Equal(levels, MipChain.Levels(w, h));
        int expected = 0;
        for (int l = 0, lw = w, lh = h; l < levels; l++, lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2)) expected += lw * lh;
        if (pixels >= 0) Assert.Equal(pixels, expected);
        Assert.Equal(expected * 2, MipChain.Size(w, h, 2));
    }

    [Fact]
    public unsafe void Chain_AveragesEachLevelFromTheOneAbove()
    {
        // 4 x 2, two channels: the left 2 x 2 block dark, the right one light; the odd corner values round to nearest.
        byte[] pixels = [0, 255, 2, 255, 200, 0, 201, 0, 0, 255, 1, 255, 200, 0, 202, 0];
        var chain = new byte[MipChain.Size(4, 2, 2)];
        fixed (byte* p = pixels)
        fixed (byte* c = chain)
            MipChain.Build(p, 4, 2, 2, c);
        Assert.Equal(pixels, chain[..16]);
        Assert.Equal(new byte[] { 1, 255, 201, 0 }, chain[16..20]);  // 2 x 1
        Assert.Equal(new byte[] { 101, 128 }, chain[20..22]);        // 1 x 1
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(1.5f)]
    [InlineData(4f)]
    [InlineData(9f)]
    [InlineData(30f)]
    [InlineData(400f)]
    public void Detail_KeepsOutlinesWithinHalfAPixel_WithTheFewestSlices(float radiusPixels)
    {
        var slices = PrimitiveMeshes.DetailSlices;
        int level = PrimitiveMeshes.DetailFor(radiusPixels);
        static float Error(float r, int n) => r * (1f - MathF.Cos(MathF.PI / n));
        if (level < slices.Length - 1) Assert.True(Error(radiusPixels, slices[level]) <= 0.5f);
        if (level > 0) Assert.True(Error(radiusPixels, slices[level - 1]) > 0.5f);
    }

    [Theory]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Capsule)]
    [InlineData(PrimitiveMesh.Cylinder)]
    [InlineData(PrimitiveMesh.Cone)]
    public void Detail_EveryLevelIsTheSameShape_FacingOut(PrimitiveMesh kind)
    {
        var full = PrimitiveMeshes.Build(kind);
        var he = Vector3.Zero;
        foreach (var p in full.Positions) he = Vector3.Max(he, Vector3.Abs(p));
        int previous = 0;
        for (int level = 0; level < PrimitiveMeshes.DetailSlices.Length; level++)
        {
            var mesh = PrimitiveMeshes.Build(kind, level);
            Assert.True(mesh.Indices.Length > previous, $"level {level} is not finer than the one before");
            previous = mesh.Indices.Length;
            var reach = Vector3.Zero;
            foreach (var p in mesh.Positions) reach = Vector3.Max(reach, Vector3.Abs(p));
            // Inside the full mesh's box, and as long and as wide (every level has a slice at angle 0).
            Assert.True(reach.X <= he.X + 1e-4f && reach.Y <= he.Y + 1e-4f && reach.Z <= he.Z + 1e-4f, $"level {level} reaches {reach}, the full mesh {he}");
            Assert.Equal(he.X, reach.X, 4);
            Assert.Equal(he.Y, reach.Y, 4);
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                Vector3 a = mesh.Positions[mesh.Indices[t]], b = mesh.Positions[mesh.Indices[t + 1]], c = mesh.Positions[mesh.Indices[t + 2]];
                var n = Vector3.Cross(b - a, c - a);
                var centre = (a + b + c) / 3f;
                Assert.True(Vector3.Dot(n, centre) > 0, $"level {level} triangle {t / 3} faces inwards");
            }
        }
        Assert.Equal(full.Indices.Length, previous); // the finest level is the full mesh
    }
}
