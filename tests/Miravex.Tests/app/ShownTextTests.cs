/*
 * Pins user-facing texts by comparing constants of the screens with literals written out here. The
 * table holds rows of three strings: the constant's name, the value the program uses now, and the
 * wording expected. The single theory below takes these rows one at a time and compares the second
 * string with the third, so no screen is built and no service is called. A deliberate change of
 * wording therefore has to be made twice, in the constant and in its row; changing one alone turns
 * that row red.
 */
using Miravex.AppFrame;
using Miravex.Document;
using Miravex.Editor;
using Miravex.ExperienceScene;

namespace Miravex.Tests.AppFrame;

/// <summary>
/// The texts the user is shown, pinned once by their letters: the tests elsewhere compare what a screen shows
/// with the constant that made it, so a changed constant would pass them all; this table would not.
/// </summary>
public class ShownTextTests
{
    /// <summary>
    /// A row reads name, live value, literal. The name comes from nameof, so it follows a rename,
    /// but it carries the member only: nameof(LoginManager.ErrorTitle) gives "ErrorTitle" without
    /// the class. The third column must stay a typed-out literal, because naming the constant there
    /// would compare it with itself. Blanks and line breaks are part of the text: "(1/4) - Fetching
    /// Details " ends in a blank, and DeleteAllQuestion has a line break before "Are you sure ?". A
    /// new row needs no other change, since the theory reads the whole table.
    /// </summary>
    public static readonly TheoryData<string, string, string> Texts = new()
    {
        // sign-in and the account
        { nameof(LoginManager.InvalidEmailText), LoginManager.InvalidEmailText, "Invalid Email" },
        { nameof(LoginManager.PasswordsDoNotMatchText), LoginManager.PasswordsDoNotMatchText, "Passwords do not Match." },
        { nameof(LoginManager.PasswordChangedText), LoginManager.PasswordChangedText, "Your password has been changed. Please sign in with the new one." },
        { nameof(LoginManager.EmailVerifiedText), LoginManager.EmailVerifiedText, "Your e-mail address is verified. Please sign in." },
        { nameof(LoginManager.ResetInstructionsText), LoginManager.ResetInstructionsText, "Please enter your registered email id. We will send recovery email on the same" },
        { nameof(LoginManager.ResetSentText), LoginManager.ResetSentText,
            "Link to reset your password has been sent to your registered email address.Click on the link to reset your password\n\nLogin if already reset" },
        { nameof(LoginManager.ErrorTitle), LoginManager.ErrorTitle, "Error" },
        { nameof(LoginManager.DeleteAccountTitle), LoginManager.DeleteAccountTitle, "Confirmation" },
        { nameof(MiravexClientAuthService.GuestFailureText), MiravexClientAuthService.GuestFailureText, "Oops! Something went wrong. Please try again" },
        { nameof(TesorinContactCanvasUI.NameRefusedText), TesorinContactCanvasUI.NameRefusedText, "Oops! Your name could not be changed. Please try again." },

        // the home menu
        { nameof(MenuHandler.ViewExperienceLabel), MenuHandler.ViewExperienceLabel, "View Experience" },
        { nameof(MenuHandler.EditExperienceLabel), MenuHandler.EditExperienceLabel, "Edit Experience" },
        { nameof(MenuHandler.UpdatedText), MenuHandler.UpdatedText, "Experience details Updated" },
        { nameof(MenuHandler.UpdateFailedText), MenuHandler.UpdateFailedText, "Oops! Could not Update Experience" },
        { nameof(MenuHandler.DeleteOneQuestion), MenuHandler.DeleteOneQuestion, "Do you want to delete this experience ?" },
        { nameof(MenuHandler.DeleteAllQuestion), MenuHandler.DeleteAllQuestion, "This will delete all experience version.\nAre you sure ?" },
        { nameof(MenuHandler.DeleteMeetingQuestion), MenuHandler.DeleteMeetingQuestion,
            "There is meeting sceduled with this experience.\nDo you want to delete this meeting ? " },

        // the editor
        { nameof(CreatorProduct_MainScene.FetchingDetailsText), CreatorProduct_MainScene.FetchingDetailsText, "(1/4) - Fetching Details " },
        { nameof(CreatorProduct_MainScene.AssemblingContentPrefix), CreatorProduct_MainScene.AssemblingContentPrefix, "(3/4) - Assembling Content - " },
        { nameof(CrossApplicationExperience.PreparingStatus), CrossApplicationExperience.PreparingStatus, "(4/4) - Preparing Instructions..." },
        { nameof(CreatorProduct_MainScene.PreparationFailureText), CreatorProduct_MainScene.PreparationFailureText, "Oops. Failed Preparing Editor. Please try again" },
        { nameof(CreatorProduct_MainScene.NoRecordText), CreatorProduct_MainScene.NoRecordText, "Oops! Experience Error!" },
        { nameof(CreatorProduct_MainScene.AddSlideFailureText), CreatorProduct_MainScene.AddSlideFailureText, "Oops! Unable to Add new slide. Please try again" },
        { nameof(CreatorProduct_MainScene.AlreadySavedText), CreatorProduct_MainScene.AlreadySavedText, "Experience already Saved..!" },
        { nameof(CreatorProduct_MainScene.EmptySlideInARText), CreatorProduct_MainScene.EmptySlideInARText, "cannot view empty slide in AR" },
        { nameof(CreatorProduct_MainScene.PasteHint), CreatorProduct_MainScene.PasteHint, "Tap anywhere on the screen to paste." },
        { nameof(CrossApplicationExperienceEntityTextMesh.DefaultText), CrossApplicationExperienceEntityTextMesh.DefaultText, "Enter Text" },
        { nameof(SurfaceUIHandler.AddPointsText), SurfaceUIHandler.AddPointsText, "Please add points" },
        { nameof(SurfaceUIHandler.AddMorePointsText), SurfaceUIHandler.AddMorePointsText, "Please add more points" },

        // the AR view
        { nameof(ARSurfaceScanUI.StartingText), ARSurfaceScanUI.StartingText, "Starting AR Session" },
        { nameof(ARSurfaceScanUI.InitialisingText), ARSurfaceScanUI.InitialisingText, "Initialising Session" },
        { nameof(ARSurfaceScanUI.TrackingText), ARSurfaceScanUI.TrackingText, "Tracking.." },
        { nameof(ARSurfaceScanUI.ScanningMarkerText), ARSurfaceScanUI.ScanningMarkerText, "Scanning image marker.." },
        { nameof(ARSurfaceScanUI.SurfaceDetectedText), ARSurfaceScanUI.SurfaceDetectedText, "Surface detected! Tap to place object!" },
        { nameof(ARSurfaceScanUI.NoSurfaceText), ARSurfaceScanUI.NoSurfaceText, "Unable to identify the surface! Please try again! " },

        // the player
        { nameof(ExperienceDataManager.ErrorFetchDetails), ExperienceDataManager.ErrorFetchDetails, "Unable to fetch details.. Please retry" },
    };

    /// <summary>
    /// MemberData finds the table by its name, which is why the field has to be public and static.
    /// The rows are separate cases of the theory, so a text that differs fails with its own message
    /// and does not keep the rows after it from being compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void A_shown_text_reads_letter_for_letter_as_the_user_sees_it(string name, string shown, string expected)
    {
        // String equality here is ordinal: case, blanks, punctuation and line breaks all count,
        // and no culture rule softens the comparison. Assert.True is used with a message because
        // the message can carry the constant's name. Were ErrorTitle changed to "Error!", the
        // failure would say that ErrorTitle reads "Error!" where the user is shown "Error".
        Assert.True(shown == expected, $"{name} reads \"{shown}\" where the user is shown \"{expected}\"");
    }
}
