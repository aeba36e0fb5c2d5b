/*
 * Guards the hand-kept level table against slips when a row is added or edited. The tests read
 * LevelTable.Levels directly, with no engine or scene, and compare the rows with each other and
 * with the vehicle numbers and objective texts they refer to.
 */
using TransportOps.Game;
using Xunit;

namespace TransportOps.Tests.Game.Levels;

/// <summary>The level table is consistent: one row per level in order, each world row of a builder used by
/// one level, the opening vehicle fits the kind of level, and the guns go with the submarine.</summary>
public class LevelTableTests
{
    [Fact]
    public void Rows_AreTheNineLevelsInOrder_AndFindAnswersOnlyForThem()
    {
        Assert.Equal(Enumerable.Range(1, 9), LevelTable.Levels.Select(l => l.Number));
        foreach (var l in LevelTable.Levels) Assert.Same(l, LevelTable.Find(l.Number));
        // Takes both neighbours of the valid range and both integer extremes, so Find must answer
        // null instead of throwing.
        foreach (int n in new[] { int.MinValue, -1, 0, 10, int.MaxValue }) Assert.Null(LevelTable.Find(n));
    }

    [Fact]
    public void EachWorldRow_IsOneLevelsOwn_WithinItsKind()
    {
        foreach (var kind in LevelTable.Levels.GroupBy(l => l.Kind))
        {
            var rows = kind.Select(l => l.WorldRow).ToList();
            Assert.Equal(rows.Count, rows.Distinct().Count());
            // Distinct is not enough: a kind with three levels must use rows 0, 1 and 2, without a
            // gap.
            Assert.Equal(Enumerable.Range(0, rows.Count), rows.Order());
        }
    }

    [Fact]
    public void TheOpeningVehicle_FitsTheKind_AndOnlyTheSubmarineHasGuns()
    {
        int[] road = { LevelsArchitecture.TruckNo, LevelsArchitecture.JeepNo, LevelsArchitecture.BusNo };
        foreach (var l in LevelTable.Levels)
        {
            switch (l.Kind)
            {
                case LevelKind.Sea: Assert.Equal(LevelsArchitecture.SubmarineNo, l.OpeningVehicle); break;
                case LevelKind.Land: Assert.Contains(l.OpeningVehicle, road); break;
                // A helicopter level has no opening vehicle, marked by -1, which must not be used
                // as an index.
                case LevelKind.Helicopter: Assert.Equal(-1, l.OpeningVehicle); break;
            }
            Assert.Equal(l.Kind == LevelKind.Sea, l.Guns);
        }
    }

    [Fact]
    public void ObjectiveTexts_HaveOneTextPerLevel_AndCannotBeChanged()
    {
        Assert.All(LevelTable.Levels, l => Assert.False(string.IsNullOrEmpty(Gameplay_Script_Handler.ObjectiveTexts[l.ObjectiveText])));
        Assert.Equal(LevelTable.Levels.Length, LevelTable.Levels.Select(l => l.ObjectiveText).Distinct().Count());
        // The texts must not be castable back to string[], or a caller could overwrite an entry.
        Assert.IsNotAssignableFrom<string[]>(Gameplay_Script_Handler.ObjectiveTexts);
    }
}
