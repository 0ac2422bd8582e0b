using Lanebeat.Game.Options;
using Lanebeat.Platform;

namespace Lanebeat.Tests;

/// <summary>
/// Every row of the options table, through the settings screen and the store: a new option is
/// its row, and these hold for it without a test of its own.
/// </summary>
public sealed class OptionTableTests
{
    public static TheoryData<string> OnScreen => new(OptionTable.OnScreen.Select(r => r.Key));

    [Theory]
    [MemberData(nameof(OnScreen))]
    public void Each_row_on_the_settings_screen_moves_by_its_step_within_its_range_and_is_kept(string key)
    {
        var row = OptionTable.ByKey(key)!;
        var store = new MemorySettings();
        // A SoundFont reader of its own: the game's shared one is another test's to break
        // (a render run in this process with a missing SoundFont), and the row would say so.
        var engine = Kit.NewEngine(settings: store, services: new GameServices { Fonts = new Sound.Synthesis.SoundFonts() });
        engine.LoadScene(SettingsMenu.SceneName);
        Kit.Steps(engine, 1);
        string Shown() => row.Kind == OptionKind.Toggle
            ? Kit.Obj(engine, row.Name + "Button").Button!.Caption
            : Kit.Obj(engine, row.Name + "Value").Label!.Text;
        Assert.Equal(row.Show(row.Default), Shown());

        if (row.Kind == OptionKind.Toggle)
        {
            Assert.True(engine.Click(row.Name + "Button"));
            Assert.Equal((1 - row.Default, row.Show(1 - row.Default)), (store.GetInt(key), Shown()));
            return;
        }
        Assert.True(engine.Click(row.Name + "UpButton"));
        Assert.Equal(row.Clamp(row.Default + row.Step), store.GetInt(key));
        // Far past either end, the value stops there.
        var steps = (row.Max - row.Min) / row.Step + 2;
        for (var i = 0; i < steps; i++) engine.Click(row.Name + "DownButton");
        Assert.Equal((row.Min, row.Show(row.Min)), (store.GetInt(key), Shown()));
        for (var i = 0; i < steps; i++) engine.Click(row.Name + "UpButton");
        Assert.Equal((row.Max, row.Show(row.Max)), (store.GetInt(key), Shown()));
    }

    [Fact]
    public void A_kept_value_reads_back_through_the_table_and_a_wild_one_is_brought_into_range()
    {
        foreach (var row in OptionTable.Rows)
        {
            var store = new MemorySettings();
            Assert.Equal(row.Default, GameOptions.Load(store)[row]);
            store.SetInt(row.Key, row.Max + 1000);
            // A toggle is on only at exactly 1: anything else a hand-edited file holds is off.
            Assert.Equal(row.Kind == OptionKind.Toggle ? 0 : row.Max, GameOptions.Load(store)[row]);
            var options = GameOptions.Load(store);
            options[row] = row.Min - 1000;
            options.Save(store);
            Assert.Equal(row.Min, store.GetInt(row.Key));
        }
    }

    [Fact]
    public void Rows_have_distinct_keys_and_names_and_sane_ranges()
    {
        Assert.Equal(OptionTable.Rows.Length, OptionTable.Rows.Select(r => r.Key).Distinct().Count());
        Assert.Equal(OptionTable.Rows.Length, OptionTable.Rows.Select(r => r.Name).Distinct().Count());
        Assert.All(OptionTable.Rows, r =>
        {
            Assert.StartsWith("opt.", r.Key);
            Assert.InRange(r.Default, r.Min, r.Max);
            Assert.True(r.Step > 0, r.Key);
        });
    }
}
