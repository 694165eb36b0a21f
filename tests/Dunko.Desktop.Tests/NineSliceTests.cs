using Dunko.Platform;
using NVec4 = System.Numerics.Vector4;

namespace Dunko.Desktop.Tests;

public class NineSliceTests
{
    private static readonly RectF Source = new(0, 0, 32, 32);
    private static readonly NVec4 SourceBorder = new(8);

    public static TheoryData<RectF, NVec4, float[], float[], int> Cases => new()
    {
        // rect, screen border (l, b, r, t), expected column edges, expected row edges (y up), patches with area
        { new RectF(10, 20, 100, 50), new NVec4(8, 6, 12, 4), [10, 18, 98, 110], [20, 26, 66, 70], 9 },
        // narrower than left + right: both shrink in proportion and the middle column vanishes
        { new RectF(0, 0, 10, 50), new NVec4(8, 6, 12, 4), [0, 4, 4, 10], [0, 6, 46, 50], 6 },
        // smaller than the borders both ways: only the four corners are left
        { new RectF(0, 0, 10, 5), new NVec4(10), [0, 5, 5, 10], [0, 2.5f, 2.5f, 5], 4 },
        // exactly as wide as the borders
        { new RectF(0, 0, 20, 40), new NVec4(8, 6, 12, 4), [0, 8, 8, 20], [0, 6, 36, 40], 6 },
        // no left and no top border: those bands are dropped, not drawn empty
        { new RectF(0, 0, 50, 50), new NVec4(0, 6, 12, 0), [0, 0, 38, 50], [0, 6, 50, 50], 4 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Patches_tile_the_rect_with_fixed_corners(RectF rect, NVec4 border, float[] cols, float[] rows, int count)
    {
        var patches = new Patch[9];
        var n = NineSlice.Patches(rect, border, Source, SourceBorder, patches);
        var expected = new List<RectF>();
        for (var r = 0; r < 3; r++)
            for (var c = 0; c < 3; c++)
                if (cols[c + 1] > cols[c] && rows[r + 1] > rows[r])
                    expected.Add(new RectF(cols[c], rows[r], cols[c + 1] - cols[c], rows[r + 1] - rows[r]));
        Assert.Equal(count, n);
        Assert.Equal(expected, patches.Take(n).Select(p => p.Dest));
    }

    [Fact]
    public void The_bottom_of_the_screen_rect_samples_the_bottom_rows_of_the_sprite()
    {
        // A sprite cut from an atlas: texture rows run down from its top edge at y = 8.
        var source = new RectF(4, 8, 20, 30);
        var patches = new Patch[9];
        var n = NineSlice.Patches(new RectF(0, 0, 100, 100), new NVec4(10), source, new NVec4(5, 6, 7, 3), patches);
        Assert.Equal(9, n);
        Assert.Equal(new RectF(4, 32, 5, 6), patches[0].Source); // bottom-left
        Assert.Equal(new RectF(9, 11, 8, 21), patches[4].Source); // centre
        Assert.Equal(new RectF(17, 8, 7, 3), patches[8].Source); // top-right
        Assert.Equal(new RectF(90, 90, 10, 10), patches[8].Dest);
    }

    [Fact]
    public void An_empty_rect_or_a_source_without_a_middle_draws_no_stretched_parts()
    {
        var patches = new Patch[9];
        Assert.Equal(0, NineSlice.Patches(new RectF(0, 0, 0, 40), new NVec4(4), Source, SourceBorder, patches));
        Assert.Equal(0, NineSlice.Patches(new RectF(0, 0, float.NaN, 40), new NVec4(4), Source, SourceBorder, patches));
        // Borders that use the whole texture leave nothing to stretch: only the corners are drawn.
        Assert.Equal(4, NineSlice.Patches(new RectF(0, 0, 100, 100), new NVec4(4), Source, new NVec4(16), patches));
    }
}
