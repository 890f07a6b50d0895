/*
 * Checks the key-value store that FxStore keeps on top of the runtime's Prefs. SetInt, SetString
 * and AddInt put FX_SDK_ before the name, and a key's first write with a given type appends
 * "key-type," to a registry string, where 1 is int, 2 is string and 3 is float. GetAll lists
 * values as text by walking that registry, so a key missing from it is stored but not listed.
 */
using FxNS;

namespace MergeRing.Tests.Cashout;

public sealed class FxStoreTests : IDisposable
{
    private readonly CashoutWorld world = CashoutWorld.Create();

    private static string Registry => FxStore.GetString("all_keys", "");

    public void Dispose() => world.Dispose();

    [Fact]
    public void An_empty_store_reads_defaults_and_lists_nothing()
    {
        Assert.Empty(FxStore.GetAll());
        Assert.Equal(0, FxStore.GetInt("level_up"));
        Assert.Equal(7, FxStore.GetInt("level_up", 7));
        Assert.Equal("0000-00-00", FxStore.GetString("last_date", "0000-00-00"));
    }

    [Fact]
    public void Keys_are_prefixed_and_registered_once_in_the_order_first_written()
    {
        FxStore.SetInt("cash_amount", 350);
        FxStore.SetString("last_date", "2025-03-14");
        FxStore.AddInt("level_up", 2);
        FxStore.SetInt("level_up", 5);
        // Gives 350 - 50 = 300, and the repeated write leaves the key at its first place in the
        // registry.
        FxStore.AddInt("cash_amount", -50);

        Assert.Equal("FX_SDK_cash_amount-1,FX_SDK_last_date-2,FX_SDK_level_up-1,", Registry);
        Assert.Equal(300, world.Runtime.Prefs.GetInt("FX_SDK_cash_amount"));
        Assert.Equal(
            [new("FX_SDK_cash_amount-1", "300"), new("FX_SDK_last_date-2", "2025-03-14"), new KeyValuePair<string, string>("FX_SDK_level_up-1", "5")],
            FxStore.GetAll());
    }

    [Fact]
    public void One_key_written_as_two_types_gets_two_entries()
    {
        // The Inner setters take the full key as given, without adding the prefix.
        FxStore.InnerSetFloat("FX_SDK_ratio", 0.1f);
        FxStore.InnerSetInt("FX_SDK_ratio", 3);

        Assert.Equal("FX_SDK_ratio-3,FX_SDK_ratio-1,", Registry);
        Assert.Equal("3", FxStore.GetAll()["FX_SDK_ratio-1"]);
    }

    [Fact]
    public void A_float_is_listed_in_a_form_that_reads_back_to_the_same_value()
    {
        FxStore.InnerSetFloat("FX_SDK_ratio", 0.1f);

        Assert.Equal(0.1f, float.Parse(FxStore.GetAll()["FX_SDK_ratio-3"], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_name_ending_like_another_entry_still_gets_its_own_entry()
    {
        // Registers FX_SDK_FX_SDK_a-1, which ends in the very text of the next entry, FX_SDK_a-1.
        // A plain substring search would take that second key as already registered.
        FxStore.SetInt("FX_SDK_a", 1);
        FxStore.SetInt("a", 2);

        Assert.Equal("FX_SDK_FX_SDK_a-1,FX_SDK_a-1,", Registry);
    }

    [Theory]
    [InlineData("bad-name")]
    [InlineData("bad,name")]
    public void A_name_with_a_delimiter_is_stored_but_kept_out_of_the_registry(string name)
    {
        FxStore.SetInt(name, 4);

        Assert.Equal(4, FxStore.GetInt(name));
        Assert.Equal("", Registry);
    }

    [Fact]
    public void Registry_pieces_of_another_form_are_skipped()
    {
        world.Runtime.Prefs.SetInt("FX_SDK_x", 1);
        world.Runtime.Prefs.SetString("FX_SDK_z", "zed");
        // Just the first and last pieces are listed. The others have no dash, are empty, carry a
        // type outside 1 to 3 (9 and 12), lack a key before the dash, or hold a second dash.
        world.Runtime.Prefs.SetString(FxStore.ALL_KEYS, "FX_SDK_x-1,garbage,,FX_SDK_y-9,-1,FX_SDK_w-12,FX_SDK_v-1-1,FX_SDK_z-2,");

        Assert.Equal([new("FX_SDK_x-1", "1"), new KeyValuePair<string, string>("FX_SDK_z-2", "zed")], FxStore.GetAll());
    }

    [Fact]
    public void Setters_do_not_flush_and_save_does()
    {
        int before = world.Runtime.Prefs.WriteCount;

        FxStore.SetInt("level_up", 1);
        int afterSet = world.Runtime.Prefs.WriteCount;
        FxStore.Save();

        Assert.Equal(before, afterSet);
        Assert.Equal(before + 1, world.Runtime.Prefs.WriteCount);
    }
}
