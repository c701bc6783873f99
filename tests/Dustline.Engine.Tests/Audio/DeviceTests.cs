using Dustline.Engine.Audio;
using Dustline.Engine.Core;

namespace Dustline.Engine.Tests.Audio;

public sealed class DeviceTests
{
    [Fact]
    public void With_whatever_device_the_machine_has_the_state_is_the_same()
    {
        // CI has no sound card: the device fails to open and everything must still behave. Where a card
        // exists the same steps run through the device code (the clip is silent, so nothing is heard).
        using var scene = new AudioTestScene(openDevice: true);
        AudioTestScene.Listener();
        var loop = AudioTestScene.Source(AudioTestScene.Clip(0.25f, "loop"));
        loop.Loop = true;
        loop.SpatialBlend = 1f;
        loop.Play();
        var shots = AudioTestScene.Source();
        for (var i = 0; i < 12; i++) shots.PlayOneShot(AudioTestScene.Clip(0.1f, "shot")); // a burst of one clip, overlapping
        AudioTestScene.Frames(3);
        if (scene.System.HasDevice) Assert.True(scene.System.DeviceVoiceCount > 0);
        else Assert.Equal(0, scene.System.DeviceVoiceCount);
        loop.Pitch = 2f;
        loop.Pause();
        AudioTestScene.Frames(3);
        loop.UnPause();
        loop.Time = 0.1f;
        AudioTestScene.Frames(5); // 0.1 s at pitch 2 from 0.1: 0.3, wrapped around the 0.25 s loop
        Assert.Equal(0.05f, loop.Time, 3);
        Assert.False(shots.IsPlaying);
        Assert.True(loop.IsPlaying);
        SceneObject.Destroy(loop.SceneObject);
        AudioTestScene.Frames(1);
        Assert.Equal(0, scene.System.VoiceCount);
        Assert.Equal(0, scene.System.DeviceVoiceCount);
    }
}
