using PinTrail.Leaderboard;

namespace PinTrail.Tests.Leaderboard;

/// <summary>The server's verifier bowls a submitted game again with the game's engine and compares it with the claim.</summary>
[Collection("statics")]
public sealed class VerifierTests
{
    private static Verdict Verify(SubmissionPayload p)
    {
        var frames = Verifier.DecodeFrames(p.Frames, out var error);
        if (frames is null) return new Verdict(error);
        return Verifier.Verify(p, frames, LaunchConfig.DefaultAssetsRoot);
    }

    [Fact]
    public void A_true_game_is_verified_with_its_own_score_and_rolls()
    {
        var run = RecordedRun.Of(7);
        var p = run.Payload(1, "ann");
        var v = Verify(p);
        Assert.True(v.Verified, v.Reason);
        Assert.Equal(run.Games[0].Score, v.Score);
        Assert.Equal(run.Games[0].Rolls, v.Rolls);
    }
}
