/*
 * Runs the game's own stage scripts in a Lua fixture and checks their unlocking, saving and layout
 * rules. The constructor loads both script files from the repository and leaves the modules in the
 * globals Stages and Levels, which the tests' snippets then call. Progress passes through DataIO
 * under the key 'progress', so tests of saving read it back with Stages.LoadProgress instead of
 * trusting the returned values. Layout tests use only Levels and the list Stages.all.
 */
using Moonfold.Host.Tests.Effects;

namespace Moonfold.Host.Tests.Stages;

/// <summary>
/// The game's stage rules as the scripts run them (content/Lua/map/stages.lua, content/Lua/stages/levels.lua):
/// which stages a clear opens, the clear saved at once with its best record, old and damaged progress files,
/// and every stage's layout playable.
/// </summary>
public sealed class StageRulesTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();

    public StageRulesTests()
    {
        // Reads from the repository's content folder, so the tests follow the scripts as they are
        // now, not a copy.
        string Source(string path) => File.ReadAllText(Path.Combine(GameArt.RepoRoot, "content", "Lua", path));
        _h.State["stagesSource"] = Source("map/stages.lua");
        _h.State["levelsSource"] = Source("stages/levels.lua");
        // Filling package.preload lets require find the modules without a module loader. Both
        // entries are set before the first require, so either script could require the other. The
        // second argument of loadstring names the chunk in Lua error messages.
        _h.Run("""
            package.preload['map.stages'] = loadstring(stagesSource, 'stages')
            package.preload['stages.levels'] = loadstring(levelsSource, 'levels')
            Stages = require('map.stages')
            Levels = require('stages.levels')
            """);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Only a region's first stage also opens the next region: Guide_1 gives Guide_2 and Forest_1,
    /// while Desert_2 gives just Desert_3. Castle is the last region, so Castle_1 opens only
    /// Castle_2, and Castle_3 opens nothing.
    /// </summary>
    [Theory]
    [InlineData("Guide_1", "Guide_2,Forest_1")]
    [InlineData("Forest_1", "Forest_2,Volcano_1")]
    [InlineData("Desert_2", "Desert_3")]
    [InlineData("Castle_1", "Castle_2")]
    [InlineData("Castle_3", "")]
    public void AClearOpensTheNextStageAndTheNextRegionsFirst(string stage, string opens) =>
        Assert.Equal(opens, _h.Eval<string>($"table.concat(Stages.Opens('{stage}'), ',')"));

    [Fact]
    public void OneStageOfEveryRegionOpensInTurnFromAFreshGame()
    {
        // Each clear returns the newly opened stages, and the loop follows the one ending in _1.
        // Castle_1 opens only Castle_2, so stage stays nil and the loop ends, with Castle_2 as the
        // saved current stage.
        var r = _h.Eval("""
            local p = Stages.NewGame()
            local first = p.current .. ' ' .. table.concat(p.unlocked, ',')
            local path = {}
            local stage = 'Guide_1'
            while stage ~= nil do
              path[#path + 1] = stage
              local progress, opened = Stages.Clear(stage, { turns = 5, coins = 10 })
              stage = nil
              for _, s in ipairs(opened) do if string.match(s, '_1$') then stage = s end end
            end
            return first, table.concat(path, ','), Stages.LoadProgress().current
            """);
        Assert.Equal(["Guide_1 Guide_1", "Guide_1,Forest_1,Volcano_1,Snowberg_1,Desert_1,Castle_1", "Castle_2"], r);
    }

    [Fact]
    public void AClearIsSavedAtOnceKeepingTheBestRecord()
    {
        // Fewer turns win and coins break a tie: 12 turns with 40 coins does not beat 9 with 20,
        // but 9 with 25 does. The second clear opens nothing, since its stages are already
        // unlocked.
        var r = _h.Eval("""
            Stages.NewGame()
            local _, opened, best1 = Stages.Clear('Guide_1', { turns = 9, coins = 20 })
            local _, again, best2 = Stages.Clear('Guide_1', { turns = 12, coins = 40 })
            local _, _, best3 = Stages.Clear('Guide_1', { turns = 9, coins = 25 })
            local p = Stages.LoadProgress()
            return table.concat(opened, ','), #again, best1, best2, best3, p.records.Guide_1.turns, p.records.Guide_1.coins,
                   table.concat(p.unlocked, ','), p.current, DataIO.Load('progress')
            """);
        // Lua numbers arrive as doubles, hence 0.0 and 9.0. The last value pins the file format,
        // with each record as stage:turns:coins.
        Assert.Equal(["Guide_2,Forest_1", 0.0, true, false, true, 9.0, 25.0, "Guide_1,Guide_2,Forest_1", "Forest_1",
            "current=Forest_1\nunlocked=Guide_1,Guide_2,Forest_1\nrecords=Guide_1:9:25\n"], r);
    }

    /// <summary>
    /// A file without a records line loads with no record, a bad entry does not spoil the good one
    /// beside it, and unreadable text gives the state of a new game.
    /// </summary>
    [Theory]
    [InlineData("current=Forest_2\nunlocked=Forest_1,Forest_2\n", "Forest_2 Forest_1,Forest_2 -")]
    [InlineData("current=Forest_2\nunlocked=Forest_1,Forest_2\nrecords=Forest_1:7:30,Nowhere_1:1:1,Forest_2:x:\n", "Forest_2 Forest_1,Forest_2 7:30")]
    [InlineData("garbage", "Guide_1 Guide_1 -")]
    public void OldAndDamagedProgressFilesLoad(string saved, string expected)
    {
        // Passed as a global, so its line breaks need no escaping inside the Lua source.
        _h.State["saved"] = saved;
        Assert.Equal(expected, _h.Eval("""
            DataIO.Save('progress', saved)
            local p = Stages.LoadProgress()
            local r = p.records.Forest_1
            return p.current .. ' ' .. table.concat(p.unlocked, ',') .. ' ' .. (r and (r.turns .. ':' .. r.coins) or '-')
            """)[0]);
    }

    [Fact]
    public void ClearingAStageTheGameDoesNotHaveIsAnError()
    {
        var e = Assert.ThrowsAny<Exception>(() => _h.Run("Stages.Clear('Moon_9', { turns = 1, coins = 1 })"));
        Assert.Contains("no stage is named 'Moon_9'", e.Message);
    }

    // Every stage: its pieces on the board, no two on one tile, a foe on the way and the crystal reachable
    // over free tiles once the foes are down.
    [Fact]
    public void EveryStageHasAPlayableLayout()
    {
        // put notes what stands on each tile, counted from 0, and reports overlaps and tiles off
        // the board. A breadth-first search from the unit then crosses empty, foe and crystal
        // tiles, so only pines block it. It ends only because Neighbours leaves out tiles off the
        // board, which would otherwise count as free without limit. Problems are collected so that
        // one run names them all.
        var problems = _h.Eval("""
            local problems = {}
            for _, id in ipairs(Stages.all) do
              local l = Levels.For(id)
              local taken = {}
              local function put(what, t)
                local k = t[1] .. ',' .. t[2]
                if t[1] < 0 or t[1] >= Levels.COLUMNS or t[2] < 0 or t[2] >= Levels.ROWS then problems[#problems + 1] = id .. ': ' .. what .. ' off the board' end
                if taken[k] then problems[#problems + 1] = id .. ': ' .. what .. ' on ' .. taken[k] end
                taken[k] = what
              end
              put('unit', l.unit.at)
              put('crystal', l.goal)
              for i, f in ipairs(l.foes) do put('foe ' .. i, f.at) end
              for i, p in ipairs(l.pines) do put('pine ' .. i, p) end
              if #l.foes == 0 then problems[#problems + 1] = id .. ': no foe' end
              local seen, queue = { [l.unit.at[1] .. ',' .. l.unit.at[2]] = true }, { l.unit.at }
              while #queue > 0 do
                local t = table.remove(queue, 1)
                for _, n in ipairs(Levels.Neighbours(t[1], t[2])) do
                  local k = n[1] .. ',' .. n[2]
                  local what = taken[k]
                  if not seen[k] and (what == nil or what == 'crystal' or string.match(what, '^foe')) then
                    seen[k] = true
                    queue[#queue + 1] = n
                  end
                end
              end
              if not seen[l.goal[1] .. ',' .. l.goal[2]] then problems[#problems + 1] = id .. ': crystal out of reach' end
            end
            return table.concat(problems, '; ')
            """)[0];
        Assert.Equal("", problems);
    }

    [Theory]
    [InlineData("Moon_1")]
    [InlineData("Forest_4")]
    [InlineData("Forest")]
    public void AStageWithoutALayoutIsAnError(string stage)
    {
        var e = Assert.ThrowsAny<Exception>(() => _h.Run($"Levels.For('{stage}')"));
        Assert.Contains($"no stage layout for '{stage}'", e.Message);
    }

    /// <summary>
    /// Odd columns sit half a tile off: (1, 1) touches rows 1 and 2 of columns 0 and 2, whereas (6,
    /// 3), in an even column, touches rows 2 and 3 of column 5. Tiles off the board are dropped,
    /// and the order is own column, left, right.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0,1 1,0")]
    [InlineData(1, 1, "1,0 1,2 0,1 0,2 2,1 2,2")]
    [InlineData(6, 3, "6,2 5,2 5,3")]
    public void NeighboursFollowTheHexBoard(int c, int r, string expected) =>
        Assert.Equal(expected, _h.Eval($$"""
            local out = {}
            for _, t in ipairs(Levels.Neighbours({{c}}, {{r}})) do out[#out + 1] = t[1] .. ',' .. t[2] end
            return table.concat(out, ' ')
            """)[0]);
}
