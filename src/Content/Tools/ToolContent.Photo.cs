/*
 * Makes the photo station's tools under the shared parent, sets their sounds from the bank at
 * fixed volumes and appends them to the caller's list. CreateTools runs it after the water tools
 * and attaches hand models once the list is complete, so no model is set here.
 */
using System.Collections.Generic;
using Vandra.Content.Audio;
using Vandra.Engine;
using Vandra.Game;

namespace Vandra.Content.Tools
{
    public static partial class ToolContent
    {
        /// <summary>The photo station's three tools: the camera, the backdrop switch and the face button, with their sounds.</summary>
        static partial void AddPhotoTools(List<Tool> tools, Transform parent, SoundBank bank)
        {
            var photo = Make<ToolPhoto>(parent, "ToolPhoto", ToolType.Photo);
            // Effect fills the camera's own sound fields directly. Sounds is not called for it, so
            // the shared select, action and loop fields stay as Make left them.
            photo.touchInSound = Effect(bank, PhotoSounds.ButtonIn, 0.7f);
            photo.touchOutSound = Effect(bank, PhotoSounds.ButtonOut, 0.6f);
            photo.takePhotoSound = Effect(bank, PhotoSounds.Shutter, 0.9f);
            photo.printPolaroidSound = Effect(bank, PhotoSounds.Printing, 0.6f);
            photo.polaroidBigAppearSound = Effect(bank, PhotoSounds.PolaroidAppear, 0.75f);
            photo.polaroidBigRemoveSound = Effect(bank, PhotoSounds.PolaroidRemove, 0.7f);
            tools.Add(photo);
            var selector = Make<ToolPhotoBackgroundSelector>(parent, "ToolPhotoBackgroundSelector", ToolType.PhotoBackgroundSelector);
            selector.touchInSound = Effect(bank, PhotoSounds.CalendarIn, 0.6f);
            selector.touchOutSound = Effect(bank, PhotoSounds.CalendarOut, 0.5f);
            selector.changeBackgroundSound = Effect(bank, PhotoSounds.ChangeBackground, 0.7f);
            tools.Add(selector);
            tools.Add(Make<ToolPhotoFaceChanger>(parent, "ToolPhotoFaceChanger", ToolType.PhotoFaceChanger));
        }
    }
}
