/*
 * Tests the HeadlessHost fixture itself: which folder its preferences store lives in, whether
 * disposing the host removes that folder, and whether scripted input reaches the host's devices.
 */
using Laneshift.Engine.Hosting;
using Laneshift.Engine.Input;

namespace Laneshift.Engine.Tests.Testing;

public class HeadlessHostTests
{
    [Fact]
    public void A_store_on_disk_lives_in_a_folder_of_its_own_that_goes_with_the_host()
    {
        string folder;
        using (var test = new HeadlessHost(storeOnDisk: true))
        {
            folder = test.DataDirectory!;
            test.Host.Prefs.SetInt("kept", 3);
            test.Host.Prefs.Save();
            // The file is opened a second time while the host still runs, so the 3 must come from
            // what Save wrote and not from the host's memory.
            using (var again = test.OpenStoreFileAgain()) Assert.Equal(3, again.GetInt("kept"));
            Assert.True(File.Exists(test.StorePath));
        }
        // Disposal deletes the folder, so its path is captured inside the using block and checked
        // after it.
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void A_given_data_folder_is_used_and_left_in_place()
    {
        var folder = Directory.CreateTempSubdirectory("laneshift-given-").FullName;
        try
        {
            using (var test = new HeadlessHost(new HostOptions { DataDirectory = folder }))
                Assert.Equal(folder, test.DataDirectory);
            Assert.True(File.Exists(Path.Combine(folder, "prefs.db")));
            // A given folder and storeOnDisk exclude each other, and the constructor rejects the
            // pair.
            Assert.Throws<ArgumentException>(() => new HeadlessHost(new HostOptions { DataDirectory = folder }, storeOnDisk: true));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Input_drives_the_host_devices_and_the_seed_defaults_to_one()
    {
        using var test = new HeadlessHost();
        Assert.Equal(1, test.Host.Options.Seed);
        test.Input.Press(Key.W);
        test.Host.Frame();
        Assert.True(test.Host.Devices.IsDown(Key.W));
    }
}
