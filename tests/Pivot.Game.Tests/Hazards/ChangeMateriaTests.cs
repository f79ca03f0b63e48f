/*
 * Walks the player to and from a single block and checks when ChangeMateria puts a face on the
 * renderer and when the block's own material comes back. Build makes the level, notes the starting
 * material and runs the first frame; StandAt then sets a distance and runs one frame, and
 * FaceShown compares the renderer's material with the noted one. The scene keeps its state between
 * StandAt calls, so the order of the distances matters as much as their values.
 */
using Pivot.Engine;

namespace Pivot.Game.Tests;

public class ChangeMateriaTests
{
    private static readonly Vec3 BlockAt = new(0, 0, 20);

    private sealed record Scene(GameWorld World, Level Level, ChangeMateria Block, MeshRenderer Renderer, Material Own);

    /// <summary>A code-built level with one block at (0, 0, 20), one physics step a frame, after the first frame.</summary>
    private static Scene Build(bool shippedContent = true, bool renderer = true)
    {
        var w = new GameWorld(contentRoot: shippedContent ? DataPaths.FindContentRoot() : null);
        ChangeMateria block = null!;
        var l = w.LoadLevel(extra: _ =>
        {
            var o = new SceneObject("Block");
            o.Transform.Position = BlockAt;
            if (renderer) o.AddComponent<MeshRenderer>();
            block = o.AddComponent<ChangeMateria>();
        });
        w.Host.FrameTime = 0.02f;
        var r = block.GetComponent<MeshRenderer>();
        // Read before the first frame, so it is the material from before any swap. Without a
        // renderer both r and own are null, and FaceShown cannot be used on that scene.
        var own = r?.Material!;
        w.Host.RunFrames(1);
        l.Player.Enabled = false; // moved by hand
        return new Scene(w, l, block, r!, own);
    }

    /// <summary>Puts the player <paramref name="distance"/> in front of the block and runs one physics step.</summary>
    private static void StandAt(Scene s, float distance)
    {
        s.Level.Player.Transform.Position = BlockAt - new Vec3(0, 0, distance);
        s.World.Host.RunFrames(1);
    }

    private static bool FaceShown(Scene s) => !ReferenceEquals(s.Renderer.Material, s.Own);

    [Theory]
    [InlineData("6:own 1.5:face 3:face 3.9:face 4.1:own")] // stopping at 3 after 1.5 keeps the face
    [InlineData("6:own 2.5:own 2.1:own 2.5:own 3:own")] // never closer than 2: never a face
    [InlineData("2:own 1.99:face 4:face 4.01:own 2.5:own 1:face")] // both bounds are strict
    public void A_face_shows_closer_than_two_and_goes_only_farther_than_four(string walk)
    {
        // One scene serves the whole walk, so a distance's result depends on the steps before it:
        // 3 shows a face after 1.5 but the own material after 2.5.
        var s = Build();
        using var _ = s.World;
        foreach (var step in walk.Split(' '))
        {
            var parts = step.Split(':');
            StandAt(s, float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture));
            Assert.True((parts[1] == "face") == FaceShown(s), $"at {parts[0]}: expected {parts[1]}");
        }
        Assert.Empty(s.World.Logs.Problems);
    }

    [Fact]
    public void Each_approach_draws_one_of_the_blocks_own_copies_of_the_four_faces()
    {
        var s = Build();
        using var _ = s.World;
        var shown = new List<Material>();
        // If the draws are even and independent, 40 of them miss some face with a chance of about
        // 4 × 0.75^40, or 4 in 100,000.
        for (int i = 0; i < 40; i++)
        {
            StandAt(s, 1f);
            shown.Add(s.Renderer.Material);
            StandAt(s, 5f);
            Assert.Same(s.Own, s.Renderer.Material);
        }
        var resources = ChangeMateria.FacePaths.Select(p => s.World.Runtime.Resources.Load<Material>(p)!).ToList();
        var distinct = shown.Distinct().ToList();
        Assert.Equal(4, distinct.Count);
        // Copies, not the shared resources, each with one face's texture.
        Assert.All(distinct, m => Assert.DoesNotContain(m, resources));
        Assert.Equal(resources.Select(r => r.Texture).ToHashSet(), distinct.Select(m => m.Texture).ToHashSet());
        // Without this check, null textures on both sides would satisfy the set comparison above.
        Assert.All(resources, r => Assert.NotNull(r.Texture));
    }

    [Theory]
    [InlineData(GameState.begin)]
    [InlineData(GameState.playing)]
    [InlineData(GameState.complate)]
    [InlineData(GameState.fail)]
    public void It_swaps_in_every_game_state_watching_the_player_it_found_on_its_first_frame(GameState state)
    {
        var s = Build();
        using var _ = s.World;
        s.Level.Manager.gameState = state;
        var decoy = new SceneObject("Decoy");
        // The decoy stands on the block, at distance 0. If the block followed it, a face would
        // already show while the real player is 6 away.
        decoy.Transform.Position = BlockAt;
        s.Level.Manager.CurrPlayer = decoy; // later changes of the manager's player are not followed
        StandAt(s, 6f);
        Assert.False(FaceShown(s));
        StandAt(s, 1f);
        Assert.True(FaceShown(s));
    }

    [Theory]
    [InlineData(false, true, "cannot load the face material 'Materials/Smiley 59'")]
    [InlineData(true, false, "has no MeshRenderer")]
    public void A_block_missing_a_face_or_its_renderer_says_so_once_and_stays_as_it_is(bool shippedContent, bool renderer, string message)
    {
        var s = Build(shippedContent, renderer);
        using var _ = s.World;
        // Two approaches with a retreat between them, so an error logged per approach would appear
        // twice and fail the Single below.
        StandAt(s, 1f);
        StandAt(s, 5f);
        StandAt(s, 1f);
        var error = Assert.Single(s.World.Logs.Messages(LogLevel.Error));
        Assert.Contains("'Block'", error);
        Assert.Contains(message, error);
        if (renderer) Assert.False(FaceShown(s));
    }
}
