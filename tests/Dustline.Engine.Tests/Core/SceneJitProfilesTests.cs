using Dustline.Engine.Core;
using Dustline.Engine.Hosting;

namespace Dustline.Engine.Tests.Core;

public sealed class SceneJitProfilesTests
{
    [Theory]
    [InlineData("StoryMode", "StoryMode.profile")]
    [InlineData("Survival Mode", "Survival_Mode.profile")]
    [InlineData("../../etc/passwd", "______etc_passwd.profile")]
    [InlineData("Gun-Shop 2", "Gun-Shop_2.profile")]
    [InlineData("", "_.profile")]
    public void A_scenes_record_is_a_plain_file_name_whatever_the_scene_is_called(string scene, string file) =>
        Assert.Equal(file, SceneJitProfiles.FileName(scene));

    [Fact]
    public void A_load_with_a_cache_folder_leaves_a_record_of_what_it_compiled_once_the_next_load_starts()
    {
        using var cache = new CacheFolder("jit");
        var built = 0;
        using (var host = new HeadlessHost([
            new SimpleSceneBuilder("First One", _ => built += new List<(int, float)> { (1, 2f) }.Count),
            new SimpleSceneBuilder("Second", _ => built++),
        ]))
        {
            host.LoadScene("First One");
            host.Frame(2);
            host.LoadScene("Second");
            host.Frame(2);
        }
        Assert.Equal(2, built);
        var record = Path.Combine(cache.Path, SceneJitProfiles.Area, SceneJitProfiles.FileName("First One"));
        Assert.True(File.Exists(record), record);
        Assert.True(new FileInfo(record).Length > 0);
    }
}
