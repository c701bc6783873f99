/*
 * Checks that a scene name becomes a single file name: spaces and slashes turn into underscores,
 * leading dots go, hyphens stay, and an empty name still gives "_.profile".
 */
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Core;

public sealed class SceneJitProfilesTests
{
    [Theory]
    [InlineData("StoryMode", "StoryMode.profile")]
    [InlineData("Survival Mode", "Survival_Mode.profile")]
    [InlineData("../../etc/passwd", "_.._etc_passwd.profile")]
    [InlineData("Gun-Shop 2", "Gun-Shop_2.profile")]
    [InlineData("", "_.profile")]
    public void A_scenes_record_is_a_plain_file_name_whatever_the_scene_is_called(string scene, string file) =>
        Assert.Equal(file, SceneJitProfiles.FileName(scene));
}
