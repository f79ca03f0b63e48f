using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Pivot.Slicing;

namespace Pivot.Slicing.Tests;

/// <summary>
/// The pieces of a fixed set of cuts, pinned bit for bit: positions, normals, uvs, index lists and
/// their order, as a digest per cut. Work on the slicer's speed must leave every one as it is; a
/// deliberate change of the output changes these digests, and says so in its commit.
/// </summary>
public class CutOutputTests
{
    private static readonly (Vector3 point, Vector3 normal)[] Planes =
    [
        (Vector3.Zero, Vector3.UnitX),
        (Vector3.Zero, Vector3.UnitY),
        (new Vector3(0, 0, 0.3f), Vector3.UnitZ),
        (new Vector3(0.1f, 0.2f, 0.05f), Vector3.Normalize(new Vector3(1, 2, 0.5f))),
        (new Vector3(0, 0.25f, 0), Vector3.Normalize(new Vector3(0, 1, 1))),
        (new Vector3(0, 2, 0), Vector3.UnitY), // misses every shape but the U
        (new Vector3(0, 0, 0.5f), Vector3.UnitZ),
        (new Vector3(0.5f, 0, 0), Vector3.UnitX),
    ];

    private static SliceMesh Shape(string name) => name switch
    {
        "box" => SliceShapes.Box(Vector3.One),
        "box123" => SliceShapes.Box(new Vector3(1, 2, 3)),
        "box4" => SliceShapes.Box(Vector3.One, 4),
        "sphere" => SliceShapes.UvSphere(24, 13),
        "sphere-seam" => SliceShapes.UvSphere(32, 17, exactSeam: false),
        "torus" => SliceShapes.Torus(1f, 0.3f),
        "u" => SliceShapes.UShape(),
        "l" => SliceShapes.LShape(),
        "sphere-large" => SliceShapes.UvSphere(125, 81),
        _ => throw new ArgumentException(name),
    };

    private static float lerpFrom = 0.2f, lerpTo = 0.7f, lerpAt = 0.3f;

    /// <summary>
    /// Whether this machine's vector blend rounds once (a fused multiply-add), as processors with
    /// such an instruction do: split points' normals and texture coordinates are blended so, and
    /// differ in their last bits between the two kinds of machine. Each kind has its digests.
    /// </summary>
    private static bool LerpFuses() =>
        Vector3.Lerp(new Vector3(lerpFrom), new Vector3(lerpTo), lerpAt).X == MathF.FusedMultiplyAdd(lerpFrom, 1 - lerpAt, lerpTo * lerpAt);

    /// <summary>The first 16 hex digits of a SHA-256 over the pieces' contents, in order (that of no pieces when the cut failed).</summary>
    private static string Digest(SlicePiece[] pieces)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var p in pieces)
        {
            hash.AppendData(BitConverter.GetBytes((int)p.Side));
            hash.AppendData(BitConverter.GetBytes(p.CapSubMesh));
            hash.AppendData(BitConverter.GetBytes(p.DistinctPositionCount));
            hash.AppendData(MemoryMarshal.AsBytes(p.Positions.AsSpan()));
            if (p.Normals is { } normals) hash.AppendData(MemoryMarshal.AsBytes(normals.AsSpan()));
            if (p.Uvs is { } uvs) hash.AppendData(MemoryMarshal.AsBytes(uvs.AsSpan()));
            foreach (var list in p.SubMeshes)
            {
                hash.AppendData(BitConverter.GetBytes(list.Length));
                hash.AppendData(MemoryMarshal.AsBytes(list.AsSpan()));
            }
        }
        return Convert.ToHexString(hash.GetHashAndReset())[..16];
    }

    [Theory]
    [InlineData("box",
        "163086D6F22C6650 84561715150BD095 73BD15F42DCD8FAC D8285F78F8E6FB20 5A75C2363091C060 E3B0C44298FC1C14 E3B0C44298FC1C14 E3B0C44298FC1C14",
        "163086D6F22C6650 84561715150BD095 73BD15F42DCD8FAC D8285F78F8E6FB20 5A75C2363091C060 E3B0C44298FC1C14 E3B0C44298FC1C14 E3B0C44298FC1C14")]
    [InlineData("box123",
        "A35EDD09428BB253 5F7AF9B657701E15 AC173F3072D689E5 197B1D07C0E82510 EB0C5552321275BA E3B0C44298FC1C14 0AF84035B92FFF29 E3B0C44298FC1C14",
        "A35EDD09428BB253 5F7AF9B657701E15 AC173F3072D689E5 197B1D07C0E82510 EB0C5552321275BA E3B0C44298FC1C14 0AF84035B92FFF29 E3B0C44298FC1C14")]
    [InlineData("box4",
        "1E2414A62E973066 1FEF557D1C19C1F3 B7DB3E1D64A91CAF B50EDED73CE2F21F FF3570B871758659 E3B0C44298FC1C14 E3B0C44298FC1C14 E3B0C44298FC1C14",
        "1E2414A62E973066 1FEF557D1C19C1F3 B7DB3E1D64A91CAF 89C817F3F0CD8901 FF3570B871758659 E3B0C44298FC1C14 E3B0C44298FC1C14 E3B0C44298FC1C14")]
    [InlineData("sphere",
        "F31E0129C1FF5D67 3E6A1D6365A99EB2 CD3217926820E263 600602D51B17CDBA 934E8B45D7099A23 E3B0C44298FC1C14 1E4081DEEFD29396 D7D4B08731864E7B",
        "F31E0129C1FF5D67 3E6A1D6365A99EB2 C4104E07589C2814 DC74ECE0F92F7D66 E6941DD3F87E96DD E3B0C44298FC1C14 2209C40EF313F435 8B0C7238732DD69E")]
    [InlineData("sphere-seam",
        "2355A3DF7AF3E760 B3023035E3FEBB22 9AF37BB720EF1652 B0C4F6B5C2DE2039 19555B233FA9FC56 E3B0C44298FC1C14 C362D1DA216FA2A7 5B5A1A8AE51BB329",
        "2355A3DF7AF3E760 B3023035E3FEBB22 E2BDBC7F5A573EFF CE58A6588AD2CDDD D901DFD3F142D650 E3B0C44298FC1C14 21FF9104A8B17114 F6C023BFA0C6BD8D")]
    [InlineData("torus",
        "B994557908A6528C EFA4208A8D870D8E D759B0D0E92F1A84 B8F19D772DABB05C 8FE7ABCE777E752B E3B0C44298FC1C14 A441317BA807C13C 970B93190219BBED",
        "B994557908A6528C EFA4208A8D870D8E 892C357520B43BE4 2403F32D80B02621 E046312552D9A708 E3B0C44298FC1C14 6F11E2A5234DE6D0 5548604828061BB3")]
    [InlineData("u",
        "E3B0C44298FC1C14 E3B0C44298FC1C14 989250CC9074369E 0DFBD6A282C9621C 110EE4555C6ED8EF A5A347CE2B3BFE71 8BDF539482E08370 12C192DA8DCDBB53",
        "E3B0C44298FC1C14 E3B0C44298FC1C14 989250CC9074369E 0DFBD6A282C9621C 110EE4555C6ED8EF A5A347CE2B3BFE71 8BDF539482E08370 12C192DA8DCDBB53")]
    [InlineData("l",
        "E3B0C44298FC1C14 E3B0C44298FC1C14 38A5331382D51641 F066D67F9D8736A4 BFDAAE176416227B E3B0C44298FC1C14 0F2D239BF0F98E8E D548C500C342CC0E",
        "E3B0C44298FC1C14 E3B0C44298FC1C14 38A5331382D51641 F066D67F9D8736A4 BFDAAE176416227B E3B0C44298FC1C14 0F2D239BF0F98E8E D548C500C342CC0E")]
    [InlineData("sphere-large",
        "C6DA886B63DB1239 9D5450394CF82041 BDF0AD57669F5703 9E849087917C1356 4C8FACF3A44533B9 E3B0C44298FC1C14 629E65EDA4C223C5 C85CE48BAFF27563",
        "AE3B91F4230FAE60 4387DA6CDEDD7A90 0557FC3331AA1D8C 354C53D5F5E42237 91723E90A1338634 E3B0C44298FC1C14 629E65EDA4C223C5 1A9F5DCEB1B877E9")]
    public void Cuts_give_the_pinned_pieces_bit_for_bit(string shape, string fused, string unfused)
    {
        var mesh = Shape(shape);
        var expected = (LerpFuses() ? fused : unfused).Split(' ');
        var pool = new SlicePool();
        var pooled = new List<SlicePiece>();
        for (int k = 0; k < Planes.Length; k++)
        {
            var (point, normal) = Planes[k];
            Assert.True(expected[k] == Digest(Slicer.Slice(mesh, point, normal)), $"{shape}, plane {k}: the pieces differ from the pinned ones");
            // Written into the arrays of the cut before (of other lengths and contents), the same.
            pool.Return(pooled);
            Slicer.Slice(mesh, point, normal, pooled, pool);
            Assert.True(expected[k] == Digest([.. pooled]), $"{shape}, plane {k}, into a pool's arrays: the pieces differ from the pinned ones");
        }
    }
}
