/*
 * Checks how the scene controller creates hall records, picks the current hall and reports which
 * moves are possible. The constructor puts a save component and a balance component in place and
 * records three navigation events as text in heard. Scene then builds a controller with a chosen
 * number of halls, and a host step lets it start. Tests that need existing progress fill Records
 * before that step, and they read results from the controller, the records, balance.data and
 * heard.
 */
using Crumbleworks.Engine;
using Crumbleworks.Game.Economy;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Logistics;
using Crumbleworks.Game.Tests.Support;

namespace Crumbleworks.Game.Tests.Flow;

public class SceneControllerTests : GameTestBase
{
    readonly SaveLoadSystem save;
    readonly BalanceSystemController balance;
    readonly List<string> heard = new();
    /// <summary>
    /// Scene gives the controller a delegate that reads this field, so assigning a later time moves
    /// the controller's clock at once, without stepping the host.
    /// </summary>
    DateTime clock = new(2024, 5, 1, 12, 0, 0);

    public SceneControllerTests()
    {
        save = AddSaveSystem();
        balance = new GameObject("Balance").AddComponent<BalanceSystemController>();
        GameEvents.OnCanMoveNextWorkSpace += MoveNext;
        GameEvents.OnCanMoveBackWorkSpace += MoveBack;
        GameEvents.OnCanOpenNextWorkSpace += OpenNext;
    }

    /// <summary>
    /// These are named methods and not lambdas so that Dispose can remove the same handlers from
    /// the static events; otherwise they would go on hearing events raised by later tests.
    /// </summary>
    void MoveNext(bool v) => heard.Add("next " + v);
    void MoveBack(bool v) => heard.Add("back " + v);
    void OpenNext(bool v) => heard.Add("open next " + v);

    public override void Dispose()
    {
        GameEvents.OnCanMoveNextWorkSpace -= MoveNext;
        GameEvents.OnCanMoveBackWorkSpace -= MoveBack;
        GameEvents.OnCanOpenNextWorkSpace -= OpenNext;
        base.Dispose();
    }

    SceneController Scene(int halls)
    {
        // Waking is held back until the block ends, so the controller finds its clock and full
        // hall list already set when it wakes.
        using (Host.DeferAwake())
        {
            var c = new GameObject("Level").AddComponent<SceneController>();
            c.now = () => clock;
            for (int i = 0; i < halls; i++)
            {
                var m = new GameObject("Hall" + i).AddComponent<WorkSpaceManager>();
                // The numbers differ per hall so a test can tell whose data is in use: halls 0, 1
                // and 2 cost 0, 100 and 200, with shredder costs 5, 6 and 7.
                m.balanceData = new BalanceSystemData { ZoneCost = 100 * i, shredderStartCost = 5 + i };
                m.modelName = "Model " + i;
                c.workSpaceManagers.Add(m);
            }
            return c;
        }
    }

    Dictionary<int, WorkSpaceData> Records => save.Data.Game.WorkSpaceTotalData.WorkSpaceData;

    [Fact]
    public void First_start_makes_one_record_per_hall_with_only_the_first_open_and_starts_there()
    {
        SceneController c = Scene(3);
        Host.Step();
        Assert.Equal([0, 1, 2], Records.Keys);
        Assert.Equal([0, 100, 200], Records.Values.Select(r => r.Cost));
        Assert.Equal([true, false, false], Records.Values.Select(r => r.IsOpen));
        Assert.Equal(0, c.CurrentManagerIndex);
        Assert.Same(c.workSpaceManagers[0].balanceData, balance.data);
        // Closed halls get an opening time too, so the list can be indexed by hall number.
        Assert.Equal(3, c.buildingOpensTime.Count);
        Assert.Contains("next True", heard);
        Assert.Contains("back False", heard);
    }

    [Fact]
    public void Existing_records_are_kept_and_the_first_hall_not_complete_is_current()
    {
        // Scene would give halls 0 and 1 the costs 0 and 100, so finding 7 afterwards proves that
        // the record was kept and not made anew.
        Records[0] = new WorkSpaceData { Index = 0, IsOpen = true, IsBuildingFinish = true, IsTotalFinish = true, Cost = 7 };
        Records[1] = new WorkSpaceData { Index = 1, IsOpen = true, IsBuildingFinish = true, IsTotalFinish = true, Cost = 8 };
        SceneController c = Scene(3);
        Host.Step();
        Assert.Equal(7, Records[0].Cost);
        Assert.Equal(2, c.CurrentManagerIndex);
        // Hall 2 has the shredder cost 5 + 2 = 7, so its balance data was made current along with
        // the index.
        Assert.Equal(5 + 2, balance.GetShredderCost(0));
    }

    [Fact]
    public void With_every_hall_complete_the_first_is_current()
    {
        for (int i = 0; i < 2; i++) Records[i] = new WorkSpaceData { Index = i, IsOpen = true, IsTotalFinish = true };
        SceneController c = Scene(2);
        Host.Step();
        // The search for an incomplete hall finds none here and falls back to index 0.
        Assert.Equal(0, c.CurrentManagerIndex);
    }

    [Fact]
    public void The_arrows_move_between_neighbours_and_stop_at_the_ends()
    {
        SceneController c = Scene(2);
        Host.Step();
        // Starting raises events of its own; they are dropped so that the exact list below holds
        // only what the arrows cause.
        heard.Clear();

        GameEvents.SendMoveBackWorkSpace();
        Assert.Equal(0, c.CurrentManagerIndex);
        Assert.Empty(heard);

        GameEvents.SendMoveNextWorkSpace();
        Assert.Equal(1, c.CurrentManagerIndex);
        // The whole list is compared, so the order counts too. Hall 1 is the last of two, hence no
        // next, and it has a neighbour behind it.
        Assert.Equal(["open next False", "next False", "back True"], heard);
        Assert.Same(c.workSpaceManagers[1].balanceData, balance.data);

        GameEvents.SendMoveNextWorkSpace();
        Assert.Equal(1, c.CurrentManagerIndex);
    }

    [Fact]
    public void Leaving_an_unbuilt_hall_restarts_its_offline_clock_and_a_claim_restarts_the_current_one()
    {
        SceneController c = Scene(2);
        Host.Step();
        DateTime start = clock;
        clock = clock.AddMinutes(5);
        GameEvents.SendMoveNextWorkSpace();
        // Moving at 12:05 restarts the clock of the hall being left, while hall 1 keeps 12:00. The
        // claim at 12:10 then restarts hall 1, because it is the current one.
        Assert.Equal(clock, c.buildingOpensTime[0]);
        Assert.Equal(start, c.buildingOpensTime[1]);

        clock = clock.AddMinutes(5);
        GameEvents.SendClaimMoney();
        Assert.Equal(clock, c.buildingOpensTime[1]);
    }

    [Fact]
    public void A_complete_hall_next_to_a_closed_one_may_open_it()
    {
        Records[0] = new WorkSpaceData { Index = 0, IsOpen = true, IsBuildingFinish = true, IsTotalFinish = true };
        Records[1] = new WorkSpaceData { Index = 1, IsOpen = false };
        SceneController c = Scene(2);
        Host.Step();
        heard.Clear();
        Assert.Equal(1, c.CurrentManagerIndex);   // the first hall not complete
        // The controller starts at hall 1, so the test goes back to the complete hall 0 to have
        // the closed hall as its next neighbour.
        c.MoveToWorkSpaceWithIndex(0);
        Assert.Contains("open next True", heard);
    }
}
