/*
 * Defines the set of texts a language table must supply, and hands out the two tables built from
 * it. Both tables are created once by the static initialisers and then shared: Current is the one
 * the window uses, and For picks between it and the English one for messages outside the window. A
 * fixed text is a property; a text that carries a name, a count or a cause is a method, so the
 * table decides where the value goes in the sentence. Nothing here has fallback wording, so a new
 * member needs an override before a concrete table compiles. The compiler checks only that a
 * member exists with the right type: the length and order of a list, and which of two strings
 * comes first, are up to the tables and their callers.
 */
namespace Portico.App.Texts;

/// <summary>
/// Every text a user reads in Portico's window, keyed by what it means: one subclass per language holds them all
/// (<see cref="Spanish"/> today), and the compiler asks a new language for every one. Code reads them through
/// <see cref="Current"/>; no text a user reads is written anywhere else.
/// </summary>
public abstract class Words
{
    /// <summary>The table in use. Only Spanish exists; another language is one more subclass, chosen here.</summary>
    public static Words Current { get; } = new Spanish();

    /// <summary>
    /// The table for what Portico says outside its window (--help, a refused setting, a failed start), which speaks
    /// English when the language setting is an English one; the window itself is in Spanish either way.
    /// </summary>
    public static Words For(bool english) => english ? EnglishTable : Current;

    /// <summary>
    /// Static initialisers run in textual order, so this table is built after Current. The
    /// constructor of English may therefore read Current, but code run by the constructor of
    /// Spanish would find both Current and this field still null. For(false) never touches this
    /// field and returns the same instance as Current.
    /// </summary>
    private static readonly Words EnglishTable = new English();

    // Terms and sign-in.
    public abstract string PrivacyTitle { get; }
    public abstract string PrivacySubtitle { get; }
    public abstract string PrivacyTerms { get; }
    public abstract string AcceptTerms { get; }
    public abstract string AcceptAndContinue { get; }
    public abstract string AppName { get; }
    public abstract string Tagline { get; }
    public abstract string SignInPanel { get; }
    public abstract string EmailCaption { get; }
    public abstract string EmailPlaceholder { get; }
    public abstract string PasswordCaption { get; }
    public abstract string PasswordPlaceholder { get; }
    public abstract string SignInButton { get; }
    public abstract string ForgotPassword { get; }
    public abstract string SigningIn { get; }
    public abstract string SignInFailed { get; }
    public abstract string EmptySignInFields { get; }
    public abstract string Offline { get; }
    /// <summary>
    /// The cause arrives already worded and becomes part of a longer sentence, so it should come
    /// from the same table. Offline is the form for when there is no cause to name; passing an
    /// empty cause here would leave a gap in the sentence.
    /// </summary>
    public abstract string OfflineBecause(string cause);
    public abstract string BackOnline { get; }
    public abstract string ProfileNotUpdated { get; }
    /// <summary>
    /// The waiting text is split in two, name and surname, so that each can stand in its own place
    /// until the real values arrive.
    /// </summary>
    public abstract string ProfileLoadingName { get; }
    public abstract string ProfileLoadingSurname { get; }

    // Recovery and the password change.
    public abstract string RecoveryTitle { get; }
    public abstract string RecoveryBody { get; }
    public abstract string SendCode { get; }
    public abstract string Back { get; }
    public abstract string RecoveryCodeTitle { get; }
    public abstract string CodePlaceholder { get; }
    public abstract string Restoring { get; }
    public abstract string RestoringHint { get; }
    public abstract string ChangePasswordTitle { get; }
    public abstract string NewPassword { get; }
    public abstract string NewPasswordPlaceholder { get; }
    public abstract string CurrentPassword { get; }
    public abstract string CurrentPasswordMissing { get; }
    public abstract string CurrentPasswordWrong { get; }
    public abstract string ResetPasswordButton { get; }
    public abstract string RepeatNewPassword { get; }
    public abstract string RepeatPasswordPlaceholder { get; }
    public abstract string Cancel { get; }
    public abstract string PasswordsDiffer { get; }
    public abstract string WrongCode { get; }
    /// <summary>
    /// Takes no argument, so a minimum length quoted in the wording is fixed there. When the rule
    /// for new passwords changes, this text has to be changed with it in each table.
    /// </summary>
    public abstract string PasswordTooShort { get; }
    public abstract string ChangeSending { get; }
    public abstract string ChangeEmpty { get; }
    public abstract string ChangeBusy { get; }
    public abstract string PasswordChanged { get; }
    public abstract string PasswordReset { get; }
    public abstract string CodeRequesting { get; }
    public abstract string CodeSent { get; }
    public abstract string CodeNotSent { get; }
    public abstract string ResetRefused { get; }
    public abstract string ChangeFailed { get; }
    public abstract string TryAgain { get; }
    public abstract string CodeFailed { get; }
    public abstract string GoBackAndTryAgain { get; }
    public abstract string ResetFailed { get; }

    // The shell: home, header, bottom bar, profile, messages.
    public abstract string HomeTitle { get; }
    public abstract string GatesTile { get; }
    public abstract string GatesTileHint { get; }
    public abstract string InviteTile { get; }
    public abstract string InviteTileHint { get; }
    public abstract string VisitsTile { get; }
    public abstract string VisitsTileHint { get; }
    public abstract string LiveTile { get; }
    public abstract string LiveTileHint { get; }
    public abstract string ProfileTile { get; }
    public abstract string ProfileTileHint { get; }
    public abstract string ReadDocumentTile { get; }
    public abstract string ReadDocumentTileHint { get; }
    public abstract string Navigation { get; }
    public abstract string HomeTab { get; }
    public abstract string ProfileTab { get; }
    public abstract string SignOutTab { get; }
    public abstract string ProfileTitle { get; }
    public abstract string NameCaption { get; }
    public abstract string RutCaption { get; }
    public abstract string MailCaption { get; }
    public abstract string CompanyCaption { get; }
    public abstract string SendingInvitation { get; }
    public abstract string SignOutQuestion { get; }
    public abstract string SignOutWarning { get; }
    public abstract string SignOut { get; }
    public abstract string ServiceNotFoundTitle { get; }
    public abstract string ServiceNotFoundBody { get; }
    public abstract string WrongCredentialsTitle { get; }
    public abstract string WrongCredentialsBody { get; }
    public abstract string NotCompletedTitle { get; }
    public abstract string NotCompletedBody { get; }
    public abstract string UnknownEmailTitle { get; }
    public abstract string UnknownEmailBody { get; }
    public abstract string Close { get; }
    public abstract string Accept { get; }
    public abstract string CannotSaveFull { get; }
    public abstract string CannotSaveReadOnly { get; }
    /// <summary>
    /// The general form, which names no reason. CannotSaveFull and CannotSaveReadOnly say what is
    /// in the way, so a caller should try to match those two causes before it settles for this one.
    /// </summary>
    public abstract string CannotSave { get; }
    public abstract string NoRut { get; }
    public abstract string Understood { get; }
    public abstract string Refresh { get; }
    public abstract string Search { get; }
    public abstract string Entry { get; }
    public abstract string Exit { get; }
    /// <summary>
    /// The type promises neither twelve entries nor a starting month, so a table with eleven names
    /// still compiles and fails only when the missing one is read. DateTime.Month runs from 1 to 12
    /// while a list counts from 0: with January first, March is month 3 and sits at index 2.
    /// </summary>
    public abstract IReadOnlyList<string> MonthNames { get; }

    // What an answer's failure is called.
    public abstract string NoConnection { get; }
    public abstract string NotSecure { get; }
    public abstract string NotValid { get; }
    public abstract string CredentialsRefused { get; }
    public abstract string ServiceUnreadable { get; }
    public abstract string AnswerTooLong { get; }
    /// <summary>
    /// The status is a string, so the caller turns a numeric code into text first; the table places
    /// it in the sentence without having to know how it was formatted.
    /// </summary>
    public abstract string ServiceFailed(string status);
    public abstract string TooManyTries { get; }
    /// <summary>
    /// The table receives the number itself and not a finished phrase, because the noun changes
    /// with it: one minute is singular, five are plural. Only whole minutes fit, so a wait of 90
    /// seconds has to be rounded by the caller, and rounding down to 1 would send the user back too
    /// early. TooManyTries serves when no wait is known.
    /// </summary>
    public abstract string TooManyTriesFor(int minutes);

    // Gates.
    public abstract string GatesTitle { get; }
    public abstract string GatesHint { get; }
    public abstract string NoZonesAssigned { get; }
    public abstract string Enter { get; }
    public abstract string Leave { get; }
    public abstract string ForVisitorsToo { get; }
    public abstract string ResidentsOnly { get; }
    public abstract string GateOpening { get; }
    public abstract string GateOpened(string zone);
    /// <summary>
    /// Carries the zone like GateOpened does, so that with several gates on screen the user can
    /// tell which one the result belongs to.
    /// </summary>
    public abstract string GateNotOpened(string zone);

    // The invitation form.
    public abstract string InviteTitle { get; }
    public abstract string VisitorRutCaption { get; }
    public abstract string VisitorRutPlaceholder { get; }
    public abstract string ReadDocument { get; }
    public abstract string VisitorFirstNames { get; }
    public abstract string VisitorFirstNamesExample { get; }
    public abstract string VisitorSurnames { get; }
    public abstract string VisitorSurnamesExample { get; }
    public abstract string FromDay { get; }
    public abstract string ToDay { get; }
    public abstract string DayPlaceholder { get; }
    public abstract string PickFirstDay { get; }
    public abstract string PickLastDay { get; }
    public abstract string FromTime { get; }
    public abstract string ToTime { get; }
    public abstract string RepeatWeekly { get; }
    /// <summary>
    /// The order of the days is not part of the type. DayOfWeek counts from Sunday as 0, so using
    /// it directly as an index is right only for a list that starts on Sunday; a list that starts
    /// on Monday needs (day + 6) % 7, which takes Sunday from 0 to 6 and Monday from 1 to 0.
    /// </summary>
    public abstract IReadOnlyList<string> WeekdayShort { get; }
    public abstract string ZonesCaption { get; }
    public abstract string NoZonesToInvite { get; }
    public abstract string RegisterInvitation { get; }
    public abstract string VisitorNameMissing { get; }
    public abstract string VisitorRutUnreadable { get; }
    /// <summary>
    /// Separate from VisitorRutUnreadable because a RUT ends in a check digit: a text can have the
    /// right shape and still be wrong. For 12.345.678 the digit works out as 5, so the same number
    /// ending in 6 can be read but is not valid.
    /// </summary>
    public abstract string VisitorRutInvalid { get; }
    public abstract string NoWeekdayChosen { get; }
    /// <summary>Beside the weekday toggles when the period holds none of the ticked days.</summary>
    public abstract string NoTickedDayInPeriod(string first, string last);
    /// <summary>Beside the weekday toggles when the period holds only some of the ticked days.</summary>
    public abstract string TickedDaysOutsidePeriod(IReadOnlyList<string> days);
    public abstract string InvitationNotRegistered { get; }
    public abstract string NoZoneChosen { get; }
    public abstract string NoZoneToOffer { get; }
    public abstract string EndDayBeforeStart { get; }
    public abstract string EndTimeBeforeStart { get; }
    /// <summary>
    /// Both arguments are strings, so swapping them compiles and yields a sentence that blames the
    /// wrong thing. The first names the input, for which StartDayField and EndDayField provide
    /// wording; the second repeats what was typed there, which can be anything, including nothing.
    /// </summary>
    public abstract string UnreadableDay(string field, string text);
    /// <summary>
    /// Follows the same argument order as UnreadableDay, with StartTimeField and EndTimeField as
    /// the matching names.
    /// </summary>
    public abstract string UnreadableTime(string field, string text);
    public abstract string StartDayField { get; }
    public abstract string EndDayField { get; }
    public abstract string StartTimeField { get; }
    public abstract string EndTimeField { get; }
    public abstract string RutValid { get; }
    public abstract string RutInvalid { get; }

    // The pass.
    public abstract string PassTitle { get; }
    public abstract string InvitationFrom { get; }
    public abstract string PassQrCode { get; }
    public abstract string VisitorCaption { get; }
    public abstract string DatesCaption { get; }
    public abstract string HoursCaption { get; }
    public abstract string ZonesPassCaption { get; }
    public abstract string DaysCaption { get; }
    /// <summary>
    /// The full names are a second list beside WeekdayShort. Code that uses one index for both
    /// depends on the two lists starting on the same day and having the same length, so reorder
    /// them together.
    /// </summary>
    public abstract IReadOnlyList<string> WeekdayNames { get; }
    public abstract string SharePass { get; }
    public abstract string InvitationWithoutPass { get; }
    public abstract string PassShared { get; }
    /// <summary>
    /// The folder comes first and the file second, apart from each other, so the table can word
    /// them separately and the caller need not join them into one path.
    /// </summary>
    public abstract string PassSavedAs(string folder, string file);
    public abstract string PathCopied { get; }
    /// <summary>The shared pass's file name, without ".png": after its visitor and day, or its day alone.</summary>
    public abstract string SharedPassOf(string visitor, string day);
    /// <summary>
    /// The result becomes part of a file name, so the day must be written without characters a file
    /// system reserves. A day passed as 04/01 would be read as a folder 04 holding a file 01,
    /// whereas 04-01 stays one name.
    /// </summary>
    public abstract string SharedPassOn(string day);
    public abstract string PassNotShared { get; }

    // The document photo.
    public abstract string ReadDocumentInfo { get; }
    public abstract string DropDocumentHere { get; }
    public abstract string DocumentPicture { get; }
    public abstract string Camera { get; }
    public abstract string TakePhoto { get; }
    public abstract string ChooseFile { get; }
    public abstract string Paste { get; }
    public abstract string OrTypePath { get; }
    public abstract string Open { get; }
    public abstract string SendToRead { get; }
    public abstract string ReadingDocument { get; }
    public abstract string ReadingDocumentBody { get; }
    public abstract string DocumentRead { get; }
    public abstract string SurnameCaption { get; }
    public abstract string InviteThisPerson { get; }
    public abstract string RejectAndDeleteVisit { get; }
    public abstract string DocumentNotRead { get; }
    public abstract string TryAgainButton { get; }
    public abstract string PhotoFirst { get; }
    public abstract string ReadingDiscarded { get; }
    public abstract string SignInToRead { get; }
    public abstract string ChooseInWindow { get; }
    public abstract string NoFileChooserOnDesktop { get; }
    public abstract string NoFileChooser { get; }
    public abstract string TypeThePath { get; }
    public abstract string NoClipboardImage { get; }
    public abstract string CameraStarting { get; }
    public abstract string FrameTheDocument { get; }
    public abstract string OpeningPicture { get; }
    public abstract string PhotoIdleHint { get; }
    public abstract string PhotoReadyHint { get; }
    public abstract string NotAnImage { get; }
    public abstract string PictureTooLarge { get; }
    /// <summary>
    /// Counts pixels and not bytes, which PictureTooLarge covers. A well compressed file can be
    /// small and still unpack to a great deal: 10,000 by 10,000 pixels at four bytes each take 400
    /// MB of memory. Neither text takes an argument, so a limit quoted in the wording must be kept
    /// in step with the check.
    /// </summary>
    public abstract string PictureTooManyPixels { get; }
    public abstract string PictureUnreadable { get; }
    public abstract string NoRutInPicture { get; }
    public abstract string SessionInvalidTitle { get; }
    public abstract string SessionInvalidBody { get; }
    public abstract string PictureNotSentTitle { get; }
    public abstract string PictureNotSentBody { get; }
    public abstract string NoContactTitle { get; }
    /// <summary>
    /// Joins a cause that is already worded into the message, so the cause has to read well inside
    /// a sentence and not only by itself.
    /// </summary>
    public abstract string PictureDidNotArrive(string cause);

    // The calendar and the clocks.
    public abstract string Calendar { get; }
    public abstract string ApplyStart { get; }
    public abstract string ApplyEnd { get; }
    public abstract string PreviousMonth { get; }
    public abstract string NextMonth { get; }
    public abstract string VisitHours { get; }
    public abstract string StartHour { get; }
    public abstract string StartMinute { get; }
    public abstract string EndHour { get; }
    public abstract string EndMinute { get; }
    /// <summary>A day of the calendar as a screen reader says it whole ("lunes 4 de enero").</summary>
    public abstract string WholeDay(DateTime day, System.Globalization.CultureInfo culture);
    public abstract string DayToday { get; }
    public abstract string DayOfOtherMonth { get; }
    /// <summary>
    /// The argument is wording and not a key: it is text that has already been looked up, such as
    /// StartHour or EndMinute. Taking it from another table would mix two languages in one phrase.
    /// </summary>
    public abstract string Less(string what);
    public abstract string More(string what);

    // Visits and the live feed.
    public abstract string VisitsTitle { get; }
    public abstract string SearchPlaceholder { get; }
    public abstract string LiveTitle { get; }
    public abstract string LiveHint { get; }
    public abstract string SeePass { get; }
    public abstract string RealLoading { get; }
    public abstract string RealEmpty { get; }
    public abstract string RealFailed { get; }
    public abstract string EntriesAndExits { get; }
    public abstract string VisitasLoading { get; }
    public abstract string VisitasEmpty { get; }
    public abstract string VisitasFailed { get; }
    public abstract string VisitDeleted { get; }
    /// <summary>
    /// The search is what the user typed and may hold quotes or braces. A table that builds the
    /// sentence with string.Format must pass it as an argument, since braces inside the format
    /// string itself would throw or be replaced.
    /// </summary>
    public abstract string NoMatch(string search);
    public abstract string VisitsWord { get; }
    public abstract string UseSearchForTheRest { get; }
    public abstract string VisitNotDeleted { get; }
    /// <summary>
    /// Two counts and then two strings stand side by side, so a swapped pair still compiles. The
    /// number shown comes first: with 200 of 350 rows, the table has both figures and can say
    /// either the total or the 150 left out. VisitsWord and UseSearchForTheRest have the shape of
    /// the last two arguments, the kind of row and the advice that follows.
    /// </summary>
    public abstract string RowsCut(int shown, int total, string what, string hint);
    public abstract string ConfirmDelete { get; }
    public abstract string Delete { get; }
    public abstract string Deleting { get; }

    // Requests waiting for an answer.
    public abstract string CardsCut(int shown, int total);
    /// <summary>
    /// The bare count is passed so the table can choose singular or plural. The type also admits 0,
    /// so either the wording has to make sense for it or the caller must not ask.
    /// </summary>
    public abstract string Waiting(int count);
    /// <summary>
    /// A second wording for the same count, so the chip can be shortened without touching the
    /// sentence from Waiting.
    /// </summary>
    public abstract string WaitingChip(int count);
    public abstract string RequestNoLongerWaits { get; }
    public abstract string AnswerNotSentUseCard { get; }
    public abstract string RequestAccepted { get; }
    public abstract string RequestRejected { get; }
    public abstract string Sending { get; }
    public abstract string AnswerNotSent { get; }
    public abstract string NotificationTitle { get; }
    public abstract string RequestPending { get; }
    /// <summary>The notice after an answer, naming the visitor the request was about.</summary>
    public abstract string VisitAccepted(string visitor);
    /// <summary>How a lobby's announcement names its visitor: a pattern whose group "who" is the name.</summary>
    public abstract string AnnouncedVisitor { get; }
    /// <summary>
    /// Accepting and rejecting are separate methods and not one with a flag, so each outcome is a
    /// whole sentence and its grammar can differ around the visitor's name.
    /// </summary>
    public abstract string VisitRejected(string visitor);
    /// <summary>Which of the waiting requests the card in view is.</summary>
    public abstract string RequestOf(int position, int count);
    /// <summary>When the request reached Portico, as the card says it.</summary>
    public abstract string ArrivedAt(DateTime at);
    public abstract string Later { get; }
    public abstract string Reject { get; }

    // Several buildings: the header's list and adding another.
    public abstract string YourBuildings { get; }
    public abstract string AddBuilding { get; }
    public abstract string NoMoreBuildings { get; }
    public abstract string AddingTagline { get; }
    /// <summary>
    /// The number is printed as received. A caller that loops from 0 must add 1 if the first
    /// building is to be shown as 1.
    /// </summary>
    public abstract string BuildingRow(int number);
    public abstract string BuildingShown { get; }
    /// <summary>
    /// The flag changes the wording: one call yields the complete text for a row, including whether
    /// that building is the one in view, and the table decides where that remark goes. Building and
    /// email are both strings, so their order matters.
    /// </summary>
    public abstract string BuildingAndAccount(string building, string email, bool shown);
    public abstract string LeftBuilding(string building);
    public abstract string AlreadyHeld(string building);
    public abstract string SignOutOfQuestion(string building);
    /// <summary>
    /// Goes with SignOutOfQuestion, and both should get the same building. SignOutQuestion and
    /// SignOutWarning are the pair that names none.
    /// </summary>
    public abstract string SignOutOfWarning(string building);

    // A start that waits for the desktop's locked keyring.
    public abstract string KeyringLockedTitle { get; }
    public abstract string KeyringAsking { get; }
    public abstract string KeyringStillLocked { get; }
    public abstract string KeyringUnlock { get; }

    // What Portico says on the desktop around its window: notifications, the tray, the share sheet, the camera.
    public abstract string VisitAtDesk { get; }
    public abstract string VisitAt(string building);
    public abstract string MoreWaiting(int count);
    /// <summary>
    /// Expects the remainder and not the total, unlike RowsCut, which gets both figures. With five
    /// requests of which three are listed, the caller passes 2; with nothing left over it should
    /// leave the phrase out.
    /// </summary>
    public abstract string AndMore(int rest);
    public abstract string OpenAction { get; }
    public abstract string TrayShow { get; }
    public abstract string TrayExit { get; }
    public abstract string ShareWithViewer { get; }
    public abstract string ShareSaveInPictures { get; }
    public abstract string ShareCopyPath { get; }
    public abstract string NoCameraConnected { get; }
    public abstract string CameraNotOpened { get; }
    public abstract string CameraUnavailable { get; }
    public abstract string CameraStopped { get; }
    public abstract string PictureFilter { get; }
    public abstract string DeviceIdNotSaved(string why);
    /// <summary>
    /// The folder is part of the label, so entries made for two different folders can be told apart
    /// in a list of stored secrets.
    /// </summary>
    public abstract string KeyringLabel(string folder);
    public abstract string ClickDescription { get; }
    /// <summary>
    /// The buildings come as a list, leaving the table to decide how to join them and what stands
    /// around them. DemoBuildingLine produces a text for one building, so those lines have to be
    /// made before this call.
    /// </summary>
    public abstract string DemoNote(string password, IReadOnlyList<string> buildings, string mailPath);
    /// <summary>
    /// The emails arrive as one string, so a caller with several addresses joins them first; the
    /// table sees only the finished text.
    /// </summary>
    public abstract string DemoBuildingLine(string name, string emails, string console);

    // What Portico says outside its window before it is put together: --help, a refused setting, a start that failed.
    public abstract string HelpIntro { get; }
    public abstract string HelpUsage { get; }
    /// <summary>
    /// A method and not a property because the path of the configuration file is known only at run
    /// time. The result is a list of lines, so the caller writes them one by one and adds the line
    /// breaks itself.
    /// </summary>
    public abstract IReadOnlyList<string> HelpSettings(string configPath);
    public abstract string HelpOptions { get; }
    public abstract string HelpFileKey { get; }
    public abstract string HelpHelp { get; }
    public abstract string HelpVersion { get; }
    /// <summary>
    /// Null is a proper answer here and means the option has no value to show, so callers must
    /// check before they print it. The key is a plain string: the compiler cannot tell when a new
    /// option lacks its text, so a new key has to be added by hand in each table.
    /// </summary>
    public abstract string? OptionValue(string key);
    /// <summary>
    /// Unlike OptionValue, this may not return null, so a table needs some answer for each key it
    /// can be asked about. A switch expression without a matching arm would throw while the help is
    /// being printed.
    /// </summary>
    public abstract string OptionHelp(string key);
    /// <summary>
    /// Wraps a refusal that is already worded, for example the result of UnknownOption, and adds
    /// the pointer to the help. Both calls should go to the same table, or the message changes
    /// language halfway.
    /// </summary>
    public abstract string SeeHelp(string refusal);
    public abstract string UnexpectedArgument(string arg);
    public abstract string UnknownOption(string name);
    /// <summary>
    /// The value may be null, just as OptionValue may return it, so that result can be passed
    /// straight on. The table must word both cases: interpolating a null does not fail in C#, it
    /// leaves an empty gap in the sentence.
    /// </summary>
    public abstract string NeedsValue(string flag, string? value);
    public abstract string ConfigUnreadable(string path, string why);
    /// <summary>
    /// Where is a finished description of the place, and line is the text that could not be split
    /// into key and value. Both are strings, so their order has to be watched.
    /// </summary>
    public abstract string ExpectedKeyValue(string where, string line);
    public abstract string UnknownSetting(string where, string key);
    /// <summary>
    /// Four strings in a row, so the compiler catches no mix-up: the refused value, its key, where
    /// it was set, and what would have been accepted. The last is meant to be one of the Expected
    /// texts, as in ExpectedTimeout for a refused timeout.
    /// </summary>
    public abstract string InvalidValue(string value, string key, string origin, string expected);
    /// <summary>
    /// This and the other Expected texts end up inside the sentence of InvalidValue, so each must
    /// fit its grammar. They take no arguments, so a range or list of choices they mention is fixed
    /// in the wording and must change along with the check it describes.
    /// </summary>
    public abstract string ExpectedFolder { get; }
    public abstract string ExpectedAddress { get; }
    public abstract string ExpectedLevel { get; }
    public abstract string ExpectedCulture { get; }
    public abstract string ExpectedBoolean { get; }
    public abstract string ExpectedTimeout { get; }
    public abstract string ExpectedPollInterval { get; }
    public abstract string NoSuchFont { get; }
    public abstract string ExpectedPassword { get; }
    public abstract string ExpectedScale { get; }
    public abstract string ExpectedTheme { get; }
    public abstract string ExpectedTreeInFolder { get; }
    public abstract string ExpectedTreeFile { get; }
    public abstract string ExpectedCamera { get; }
    public abstract string StartFailedTitle { get; }
    public abstract string RunningButSilent { get; }
    /// <summary>
    /// The reason is text supplied by the caller. When it comes from an exception, it may be in the
    /// language of the system and not that of the table.
    /// </summary>
    public abstract string DataFolderUnusable(string folder, string why);
}
