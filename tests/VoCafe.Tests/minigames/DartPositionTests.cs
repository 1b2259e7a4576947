/*
 * Checks dart scoring in both directions: GetDartTarget turns a point into a score code, and
 * GetPointByScore picks a point that must yield the wanted code. At places darts by distance and
 * angle around a board moved off the origin, so code that ignored the board's position would fail.
 */
using System.Numerics;
using Crema;
using Crema.Hosting;
using Vo;

namespace VoCafe.Tests.minigames;

public sealed class DartPositionTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Transform board;

    public DartPositionTests()
    {
        board = new Node("Board").Transform;
        board.Position = new Vector3(2f, -1f, 0f);
    }

    public void Dispose() => host.Dispose();

    private int At(float distance, float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return DartPosition.GetDartTarget(board, 2f + distance * MathF.Cos(r), -1f + distance * MathF.Sin(r));
    }

    /// <summary>
    /// The code is the score times 1000 plus a ring number: 20002 is score 20 in ring 2. Beyond the
    /// outer edge, as at 17.6, it is plain 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30f, 50001)]
    [InlineData(1.5f, 200f, 25001)]
    [InlineData(10f, 90f, 20002)]
    [InlineData(5f, 90f, 20001)]
    [InlineData(14f, 0f, 6003)]
    [InlineData(17f, 180f, 11004)]
    [InlineData(17.6f, 90f, 0)]
    [InlineData(5f, 270f, 3001)]
    [InlineData(5f, 355f, 6001)]
    public void Points_score_by_sector_and_ring(float distance, float degrees, int expected) =>
        Assert.Equal(expected, At(distance, degrees));

    /// <summary>
    /// Sectors are 18 degrees wide and a shared boundary belongs to the earlier one, so 9 still
    /// scores 6. Above 360 no row matches and the score is 0.
    /// </summary>
    [Theory]
    [InlineData(9f, 6)]
    [InlineData(27f, 13)]
    [InlineData(351f, 10)]
    [InlineData(360f, 6)]
    [InlineData(361f, 0)]
    public void An_angle_on_a_sector_boundary_takes_the_first_row(float degrees, int score) =>
        Assert.Equal(score, DartPosition.SectorScore(degrees));

    /// <summary>
    /// For 25 and 50 the ring passed is 0, yet the code read back ends in 1.
    /// </summary>
    [Theory]
    [InlineData(20, 2, 20002)]
    [InlineData(3, 4, 3004)]
    [InlineData(6, 1, 6001)]
    [InlineData(25, 0, 25001)]
    [InlineData(50, 0, 50001)]
    public void A_point_chosen_for_a_score_scores_it(int score, int ring, int expected)
    {
        // Repeated so that a choice differing from call to call is tried many times.
        for (int i = 0; i < 50; i++)
        {
            Vector3 p = DartPosition.GetPointByScore(score, ring, board);
            Assert.Equal(expected, DartPosition.GetDartTarget(board, p.X, p.Y));
        }
    }

    /// <summary>
    /// Negative angles gain 360, so -90 becomes 270. Zero stays 0.
    /// </summary>
    [Theory]
    [InlineData(90f, 90f)]
    [InlineData(0f, 0f)]
    [InlineData(-90f, 270f)]
    public void Angles_below_zero_wrap(float angle, float expected) => Assert.Equal(expected, DartPosition.Angle180To360(angle));
}
