/*
 * Holds the Spanish wording for the window, the desktop around it and the command line, as
 * overrides of Words that callers reach without knowing the language. Fixed texts are plain
 * properties; methods fit in names, counts and dates and choose singular or plural. Several
 * members are fragments meant to be set inside others, so their case, gender and missing full stop
 * matter: failure causes go into OfflineBecause, field names into UnreadableDay. Some texts quote
 * a button or a limit word for word, and nothing but the wording ties them together. The class
 * stays open because English inherits from it, so a change here also shows there unless English
 * overrides that member.
 */
using System.Globalization;

namespace Portico.App.Texts;

/// <summary>Every text Portico's window says, in Spanish (Chile), the language of the interface.</summary>
public class Spanish : Words
{
    /// <summary>
    /// Fixes how RowsCut groups thousands, whatever culture the process or the user's settings have
    /// chosen, so that the number matches the Spanish sentence around it. Being static, it is
    /// looked up once for the class.
    /// </summary>
    private static readonly CultureInfo Chile = CultureInfo.GetCultureInfo("es-CL");

    // Terms and sign-in.
    public override string PrivacyTitle => "Privacidad y términos";
    public override string PrivacySubtitle => "Léelos antes de empezar a usar Portico.";
    /// <summary>
    /// One text in which a blank line parts the sections and a single line break sets each heading
    /// above its paragraph. It makes promises about what is stored, what is encrypted, what is sent
    /// and what sign-out erases, so a change to any of these in the program needs a change here
    /// too. The closing sentence makes the shared QR pass the exception to the erasing.
    /// </summary>
    public override string PrivacyTerms =>
        "Portico es la aplicación de residentes y personal de los edificios que administra el servicio de control de acceso de tu organización.\n\n" +
        "Qué guarda Portico en este computador\n" +
        "En tu carpeta personal, legible solo por tu usuario: tu correo, tu contraseña y la credencial de acceso que entrega el servicio " +
        "(estas dos últimas cifradas), la dirección del servicio de tu organización, tu perfil (nombre, RUT, edificio y zonas), " +
        "los datos de la última invitación que registraste y el día elegido en el calendario. Además guarda un registro técnico " +
        "de funcionamiento que nunca contiene contraseñas, credenciales ni códigos.\n\n" +
        "Qué envía Portico y a quién\n" +
        "Al servicio de descubrimiento configurado: tu correo, para conocer la dirección del servicio de tu organización. " +
        "Al servicio de tu organización: tu correo y contraseña al iniciar sesión, las aperturas de portones que pidas, " +
        "las invitaciones que registres (nombre y RUT de la visita, fechas, horarios, días y zonas) y tus respuestas a las solicitudes que te lleguen. " +
        "Portico no envía nada a terceros ni muestra publicidad.\n\n" +
        "Cómo borrarlo\n" +
        "Al cerrar sesión, Portico borra todo lo que guardó en este computador. El pase QR que compartas queda en la carpeta temporal de Portico " +
        "hasta que compartas otro.";
    public override string AcceptTerms => "He leído y acepto los términos";
    public override string AcceptAndContinue => "Aceptar y continuar";
    public override string AppName => "Portico";
    public override string Tagline => "Tu edificio, a un toque";
    public override string SignInPanel => "Iniciar sesión";
    public override string EmailCaption => "Correo electrónico";
    public override string EmailPlaceholder => "nombre@ejemplo.cl";
    public override string PasswordCaption => "Contraseña";
    public override string PasswordPlaceholder => "Tu contraseña";
    public override string SignInButton => "Ingresar";
    public override string ForgotPassword => "¿Olvidaste tu contraseña?";
    public override string SigningIn => "Ingresando…";
    public override string SignInFailed => "No se pudo iniciar sesión";
    public override string EmptySignInFields => "Escribe tu correo y tu contraseña para ingresar.";
    public override string Offline => "Sin conexión. Mostramos tus datos guardados.";
    /// <summary>
    /// The cause is set in the middle of a sentence, so it must start in lower case and carry no
    /// full stop, as NoConnection and its neighbours do. With NotSecure it reads "Sin conexión: la
    /// dirección del servicio no es segura. Mostramos tus datos guardados."
    /// </summary>
    public override string OfflineBecause(string cause) => "Sin conexión: " + cause + ". Mostramos tus datos guardados.";
    public override string BackOnline => "Conectado de nuevo.";
    public override string ProfileNotUpdated => "No se pudo actualizar tu perfil";
    /// <summary>
    /// Forms one phrase with ProfileLoadingSurname, "Cargando Usuario...", when the two are shown
    /// as first name and surname; change them as a pair.
    /// </summary>
    public override string ProfileLoadingName => "Cargando";
    public override string ProfileLoadingSurname => "Usuario...";

    // Recovery and the password change.
    public override string RecoveryTitle => "Recuperar contraseña";
    public override string RecoveryBody => "Escribe el correo con que ingresas. Te enviaremos un código para restablecer tu contraseña.";
    public override string SendCode => "Enviar código";
    public override string Back => "Volver";
    public override string RecoveryCodeTitle => "Código de recuperación";
    public override string CodePlaceholder => "Código";
    public override string Restoring => "Restableciendo tu contraseña…";
    public override string RestoringHint => "En unos segundos volverás al inicio de sesión.";
    public override string ChangePasswordTitle => "Cambiar contraseña";
    public override string NewPassword => "Nueva contraseña";
    /// <summary>
    /// The minimum of 8 is spelled out here and again in PasswordTooShort. Neither text reads it
    /// from the check, so a new minimum means editing both.
    /// </summary>
    public override string NewPasswordPlaceholder => "Al menos 8 caracteres";
    public override string CurrentPassword => "Contraseña actual";
    public override string CurrentPasswordMissing => "Escribe tu contraseña actual.";
    public override string CurrentPasswordWrong => "La contraseña actual no es correcta.";
    public override string ResetPasswordButton => "Restablecer contraseña";
    public override string RepeatNewPassword => "Repite la nueva contraseña";
    public override string RepeatPasswordPlaceholder => "Repite la contraseña";
    public override string Cancel => "Cancelar";
    public override string PasswordsDiffer => "Las contraseñas no coinciden.";
    public override string WrongCode => "El código no es correcto.";
    public override string PasswordTooShort => "La nueva contraseña debe tener al menos 8 caracteres.";
    public override string ChangeSending => "Cambiando tu contraseña…";
    public override string ChangeEmpty => "Escribe tu nueva contraseña en los dos campos.";
    public override string ChangeBusy => "Cambiando…";
    public override string PasswordChanged => "Contraseña cambiada.";
    public override string PasswordReset => "Tu nueva contraseña ya está activa: ingresa con ella.";
    public override string CodeRequesting => "Estamos pidiendo tu código…";
    public override string CodeSent => "Te enviamos un código a tu correo. Escríbelo aquí para restablecer tu contraseña.";
    /// <summary>
    /// Names the address as the likely cause and sends the user back to correct it, while
    /// CodeFailed is only the opening of a message, without a full stop, that an explanation can
    /// follow.
    /// </summary>
    public override string CodeNotSent => "No pudimos enviarte un código. Revisa que el correo esté bien escrito, vuelve e inténtalo de nuevo.";
    public override string ResetRefused => "No pudimos restablecer tu contraseña: el código ya no es válido. Vuelve y pide un código nuevo.";
    public override string ChangeFailed => "No pudimos cambiar tu contraseña";
    public override string TryAgain => "Inténtalo de nuevo.";
    public override string CodeFailed => "No pudimos enviarte un código";
    public override string GoBackAndTryAgain => "Vuelve e inténtalo de nuevo.";
    public override string ResetFailed => "No pudimos restablecer tu contraseña";

    // The shell: home, header, bottom bar, profile, messages.
    public override string HomeTitle => "¿Qué necesitas hoy?";
    public override string GatesTile => "Abrir portones";
    public override string GatesTileHint => "Entrada o salida";
    public override string InviteTile => "Invitar visita";
    public override string InviteTileHint => "Pase QR para tu visita";
    public override string VisitsTile => "Mis visitas";
    public override string VisitsTileHint => "Invitaciones registradas";
    public override string LiveTile => "Actividad en vivo";
    public override string LiveTileHint => "Entradas y salidas";
    public override string ProfileTile => "Mi perfil";
    public override string ProfileTileHint => "Tus datos y tu contraseña";
    public override string ReadDocumentTile => "Leer documento";
    public override string ReadDocumentTileHint => "RUT y nombre desde una foto";
    public override string Navigation => "Navegación";
    public override string HomeTab => "Inicio";
    public override string ProfileTab => "Perfil";
    public override string SignOutTab => "Cerrar sesión";
    public override string ProfileTitle => "Mi perfil";
    public override string NameCaption => "Nombre";
    public override string RutCaption => "RUT";
    public override string MailCaption => "Correo";
    public override string CompanyCaption => "Edificio";
    public override string SendingInvitation => "Enviando invitación…";
    public override string SignOutQuestion => "¿Cerrar sesión?";
    /// <summary>
    /// Speaks of everything Portico keeps on this computer. SignOutOfWarning is the narrower form,
    /// for leaving one building while the others stay, so the two must not be swapped.
    /// </summary>
    public override string SignOutWarning => "Portico borrará lo que guardó en este computador y tendrás que volver a ingresar tu correo y contraseña.";
    public override string SignOut => "Cerrar sesión";
    public override string ServiceNotFoundTitle => "No encontramos el servicio";
    public override string ServiceNotFoundBody => "No se pudo ubicar el servicio de tu organización en la red. Revisa tu conexión a internet e inténtalo de nuevo.";
    public override string WrongCredentialsTitle => "Correo o contraseña incorrectos";
    /// <summary>
    /// Quotes the caption of ForgotPassword letter for letter, so that the user can find it on the
    /// screen. Change the two together.
    /// </summary>
    public override string WrongCredentialsBody => "El servicio no aceptó los datos ingresados. Revísalos e inténtalo de nuevo; si olvidaste tu contraseña, recupérala con «¿Olvidaste tu contraseña?».";
    public override string NotCompletedTitle => "No se pudo completar";
    public override string NotCompletedBody => "No pudimos comunicarnos con el servicio de tu organización, o tu sesión ya no es válida. Revisa tu conexión e inicia sesión nuevamente.";
    public override string UnknownEmailTitle => "Correo no registrado";
    public override string UnknownEmailBody => "Este correo no pertenece a ninguna organización registrada en Portico. Revisa que esté bien escrito o pide a la administración de tu edificio que te registre.";
    public override string Close => "Cerrar";
    public override string Accept => "Aceptar";
    /// <summary>
    /// StorageWatch picks this text for StoreTrouble.DiskFull, CannotSaveReadOnly for ReadOnly and
    /// CannotSave for any other trouble. It shows one of them at most once per watch, for the first
    /// trouble reported, so each has to make sense alone. The promise of a later save rests on the
    /// store keeping the changes in memory and on the retries StorageWatch makes every ten seconds.
    /// </summary>
    public override string CannotSaveFull => "Portico no puede guardar en este disco: está lleno. Tus cambios se guardarán cuando haya espacio.";
    public override string CannotSaveReadOnly => "Portico no puede guardar en este disco: es de solo lectura. Tus cambios se guardarán cuando se pueda escribir.";
    public override string CannotSave => "Portico no puede guardar en este disco. Tus cambios se guardarán en cuanto sea posible.";
    public override string NoRut => "Sin RUT";
    public override string Understood => "Entendido";
    public override string Refresh => "Actualizar";
    public override string Search => "Buscar";
    public override string Entry => "Entrada";
    public override string Exit => "Salida";
    /// <summary>
    /// The list counts from zero, so a month numbered 1 to 12 is found at its number minus one:
    /// September, 9, is at index 8. The initializer builds the list once per instance, where an
    /// arrow body would build a new one at each read.
    /// </summary>
    public override IReadOnlyList<string> MonthNames { get; } =
        ["Enero", "Febrero", "Marzo", "Abril", "Mayo", "Junio", "Julio", "Agosto", "Septiembre", "Octubre", "Noviembre", "Diciembre"];

    // What an answer's failure is called.
    public override string NoConnection => "sin conexión con el servicio";
    /// <summary>
    /// Like the other causes in this group, a clause in lower case without a full stop, because it
    /// is placed after a colon by OfflineBecause or between parentheses by PictureDidNotArrive.
    /// Written as a full sentence, it would break both.
    /// </summary>
    public override string NotSecure => "la dirección del servicio no es segura";
    public override string NotValid => "la dirección del servicio no es válida";
    public override string CredentialsRefused => "el servicio rechazó tus credenciales";
    public override string ServiceUnreadable => "el servicio dio una respuesta ilegible";
    public override string AnswerTooLong => "la respuesta del servicio es demasiado grande";
    /// <summary>
    /// The status is a text that is printed as it comes, so it can be a number or a word: "503"
    /// gives "el servicio falló (503)". In PictureDidNotArrive this makes parentheses within
    /// parentheses.
    /// </summary>
    public override string ServiceFailed(string status) => $"el servicio falló ({status})";
    public override string TooManyTries => "demasiados intentos; vuelve a intentarlo más tarde";
    /// <summary>
    /// Only 1 takes the singular: 1 gives "en 1 minuto", 5 gives "en 5 minutos", and 0 would give
    /// "en 0 minutos". The number is not rounded or limited here, so the caller must pass whole
    /// minutes that make sense to wait. TooManyTries is the form without a time.
    /// </summary>
    public override string TooManyTriesFor(int minutes) => $"demasiados intentos; vuelve a intentarlo en {minutes} {(minutes == 1 ? "minuto" : "minutos")}";

    // Gates.
    public override string GatesTitle => "Portones";
    /// <summary>
    /// Names the two buttons by their captions, Enter and Leave, so those three texts change
    /// together.
    /// </summary>
    public override string GatesHint => "Toca Entrar o Salir para abrir el portón.";
    public override string NoZonesAssigned => "No tienes zonas asignadas. Si crees que es un error, consulta a la administración de tu edificio.";
    public override string Enter => "Entrar";
    public override string Leave => "Salir";
    public override string ForVisitorsToo => "Residentes y visitas";
    public override string ResidentsOnly => "Solo residentes";
    public override string GateOpening => "Abriendo…";
    /// <summary>
    /// The zone's name comes last, after a colon, so that it needs no article or gender to agree
    /// with. GateNotOpened has it as the object of the verb and leaves out the full stop.
    /// </summary>
    public override string GateOpened(string zone) => "Portón abierto: " + zone;
    public override string GateNotOpened(string zone) => "No se pudo abrir " + zone;

    // The invitation form.
    public override string InviteTitle => "Invitar visita";
    public override string VisitorRutCaption => "RUT de la visita (opcional)";
    /// <summary>
    /// The example has a correct check digit. Weighted from the right by 2 to 7 and then 2 and 3,
    /// the eight ones add up to 32; 32 leaves 10 when divided by 11, and 11 minus 10 is 1. Another
    /// example should also pass that sum, or it would teach the user a number that is not a RUT.
    /// </summary>
    public override string VisitorRutPlaceholder => "Ej.: 11.111.111-1";
    public override string ReadDocument => "Leer documento";
    public override string VisitorFirstNames => "Nombres";
    public override string VisitorFirstNamesExample => "Ej.: María José";
    public override string VisitorSurnames => "Apellidos";
    public override string VisitorSurnamesExample => "Ej.: Peña Soto";
    public override string FromDay => "Desde el día";
    public override string ToDay => "Hasta el día";
    /// <summary>
    /// The same pattern is written out in UnreadableDay, which tells the user how to correct a day.
    /// The two must agree with each other and with what the form can read.
    /// </summary>
    public override string DayPlaceholder => "dd/mm/aa";
    public override string PickFirstDay => "Elegir el primer día en el calendario";
    public override string PickLastDay => "Elegir el último día en el calendario";
    public override string FromTime => "Desde las";
    public override string ToTime => "Hasta las";
    /// <summary>
    /// NoWeekdayChosen quotes this caption when it tells the user what to switch off, so rename it
    /// in both.
    /// </summary>
    public override string RepeatWeekly => "Repetir cada semana";
    /// <summary>
    /// Monday comes first, unlike DayOfWeek, where Sunday is 0. To go from one to the other, add 6
    /// and take the remainder by 7: Monday, 1, gives 0, and Sunday, 0, gives 6, "Dom". WeekdayNames
    /// has the same order, so one index serves both lists.
    /// </summary>
    public override IReadOnlyList<string> WeekdayShort { get; } = ["Lun", "Mar", "Mié", "Jue", "Vie", "Sáb", "Dom"];
    public override string ZonesCaption => "Zonas a las que tu visita puede entrar";
    public override string NoZonesToInvite => "No tienes zonas a las que invitar.";
    public override string RegisterInvitation => "Registrar invitación";
    public override string VisitorNameMissing => "Escribe el nombre de la visita.";
    public override string VisitorRutUnreadable => "El RUT de la visita no tiene números ni letras.";
    public override string VisitorRutInvalid => "El RUT de la visita no es válido: revísalo, o déjalo vacío si tu visita no tiene RUT.";
    /// <summary>
    /// Both days follow the article "el", so they must be texts that read well after it, such as
    /// "03/03/25". The message is for the case where none of the chosen weekdays falls in the
    /// period; TickedDaysOutsidePeriod names the ones that miss it.
    /// </summary>
    public override string NoTickedDayInPeriod(string first, string last) =>
        $"Ninguno de los días elegidos cae entre el {first} y el {last}: la visita no podría entrar.";
    /// <summary>
    /// Needs at least one day, because an empty list takes the plural branch and asks for an item
    /// before the first. One day gives "El lunes no cae en el período elegido."; three give "lunes,
    /// martes y viernes no caen en el período elegido.", with all but the last joined by commas.
    /// The parentheses around the choice matter: without them the ending would belong to the plural
    /// branch alone, as + binds tighter than the conditional.
    /// </summary>
    public override string TickedDaysOutsidePeriod(IReadOnlyList<string> days) =>
        (days.Count == 1 ? $"El {days[0]} no cae" : $"{string.Join(", ", days.Take(days.Count - 1))} y {days[^1]} no caen")
        + " en el período elegido.";
    /// <summary>
    /// Offers both ways out, choosing a day or switching the repetition off, and quotes the caption
    /// of RepeatWeekly for the second.
    /// </summary>
    public override string NoWeekdayChosen => "Elige los días de la semana en que se repite la visita, o desactiva «Repetir cada semana».";
    public override string InvitationNotRegistered => "No se pudo registrar la invitación";
    public override string NoZoneChosen => "Elige al menos una zona para la visita.";
    public override string NoZoneToOffer => "No tienes zonas a las que invitar: no se puede registrar la visita.";
    public override string EndDayBeforeStart => "La fecha de término es anterior a la de inicio.";
    public override string EndTimeBeforeStart => "La hora de término es anterior a la de inicio.";
    /// <summary>
    /// The field is StartDayField or EndDayField. It follows "La", so it must be a feminine noun in
    /// lower case: "La fecha de inicio «32/01/25» no es una fecha: escríbela como dd/mm/aa." The
    /// user's own text is repeated so that the mistake can be seen.
    /// </summary>
    public override string UnreadableDay(string field, string text) => $"La {field} «{text}» no es una fecha: escríbela como dd/mm/aa.";
    /// <summary>
    /// Built like UnreadableDay, but with StartTimeField or EndTimeField. The last minute it names
    /// is 23:59, so 24:00 is described as no valid hour.
    /// </summary>
    public override string UnreadableTime(string field, string text) => $"La {field} «{text}» no es una hora entre 00:00 y 23:59.";
    /// <summary>
    /// A fragment for UnreadableDay, not a caption: FromDay is what labels the field. The other
    /// three field names follow the same rule, and a masculine noun among them would clash with the
    /// article and with "escríbela".
    /// </summary>
    public override string StartDayField => "fecha de inicio";
    public override string EndDayField => "fecha de término";
    public override string StartTimeField => "hora de inicio";
    public override string EndTimeField => "hora de término";
    public override string RutValid => "RUT válido";
    public override string RutInvalid => "Revisa el RUT";

    // The pass.
    public override string PassTitle => "Pase de visita";
    public override string InvitationFrom => "Invitación de";
    public override string PassQrCode => "Código QR del pase";
    public override string VisitorCaption => "Visita";
    public override string DatesCaption => "Fechas";
    public override string HoursCaption => "Horario";
    public override string ZonesPassCaption => "Zonas";
    public override string DaysCaption => "Días";
    /// <summary>
    /// Full names in the order of WeekdayShort, Monday first. They are capitalised, which suits a
    /// name standing alone; Spanish writes weekdays in lower case inside a sentence.
    /// </summary>
    public override IReadOnlyList<string> WeekdayNames { get; } = ["Lunes", "Martes", "Miércoles", "Jueves", "Viernes", "Sábado", "Domingo"];
    public override string SharePass => "Compartir pase";
    public override string InvitationWithoutPass => "El servicio no entregó un pase para esta invitación.";
    public override string PassShared => "Pase compartido.";
    public override string PassSavedAs(string folder, string file) => $"Pase guardado en {folder} como «{file}».";
    public override string PathCopied => "Ruta del archivo del pase copiada.";
    /// <summary>
    /// For a pass whose visitor has a name. SharedPassOn is the form without one, since an empty
    /// name here would leave "Pase de" followed by two spaces.
    /// </summary>
    public override string SharedPassOf(string visitor, string day) => $"Pase de {visitor} {day}";
    public override string SharedPassOn(string day) => $"Pase {day}";
    public override string PassNotShared => "No se compartió el pase.";

    // The document photo.
    public override string ReadDocumentInfo => "Envía una foto del frente del documento de identidad de tu visita: leeremos su RUT y su nombre.";
    public override string DropDocumentHere => "Arrastra aquí una imagen del documento";
    public override string DocumentPicture => "Imagen del documento";
    public override string Camera => "Cámara";
    public override string TakePhoto => "Tomar foto";
    public override string ChooseFile => "Elegir archivo";
    public override string Paste => "Pegar";
    public override string OrTypePath => "o escribe la ruta de la imagen";
    public override string Open => "Abrir";
    public override string SendToRead => "Enviar para leer";
    public override string ReadingDocument => "Leyendo el documento…";
    public override string ReadingDocumentBody => "Enviamos la imagen al servicio de tu organización. Te mostraremos lo que lea apenas responda.";
    public override string DocumentRead => "Documento leído";
    public override string SurnameCaption => "Apellido";
    public override string InviteThisPerson => "Invitar a esta persona";
    public override string RejectAndDeleteVisit => "Rechazar y borrar la visita";
    public override string DocumentNotRead => "No pudimos leer el documento";
    public override string TryAgainButton => "Intentar de nuevo";
    public override string PhotoFirst => "Primero elige, pega o toma una foto del documento.";
    public override string ReadingDiscarded => "Lectura descartada: se pidió borrar la visita registrada con ese RUT.";
    public override string SignInToRead => "Inicia sesión para leer el documento de una visita.";
    public override string ChooseInWindow => "Elige la imagen en la ventana que se abrió.";
    /// <summary>
    /// Says that the desktop itself offers no chooser, where NoFileChooser gives no such reason.
    /// Both lead to typing the path, which works without a chooser.
    /// </summary>
    public override string NoFileChooserOnDesktop => "Este escritorio no ofrece un selector de archivos: escribe la ruta de la imagen.";
    public override string NoFileChooser => "No hay selector de archivos: escribe la ruta de la imagen.";
    public override string TypeThePath => "Escribe la ruta de la imagen del documento.";
    public override string NoClipboardImage => "El portapapeles no tiene una imagen.";
    public override string CameraStarting => "Encendiendo la cámara…";
    /// <summary>
    /// Quotes the caption of TakePhoto, so the two change together.
    /// </summary>
    public override string FrameTheDocument => "Encuadra el frente del documento y toca «Tomar foto».";
    public override string OpeningPicture => "Abriendo la imagen…";
    public override string PhotoIdleHint => "Arrastra aquí una imagen del frente del documento, elígela, pégala o usa la cámara.";
    public override string PhotoReadyHint => "Esta es la imagen que se enviará. Revisa que el código de barras se vea completo.";
    public override string NotAnImage => "Ese archivo no es una imagen PNG o JPEG.";
    /// <summary>
    /// A limit on the size of the file, while PictureTooManyPixels limits the picture once decoded;
    /// a well compressed image can meet this one and still break the other. The 20 is only text
    /// here and must follow the limit that the reading code applies.
    /// </summary>
    public override string PictureTooLarge => "La imagen pesa más de 20 MB: usa una más liviana.";
    /// <summary>
    /// Says "more than", so a picture of 8000 by 5000 pixels, exactly 40 million, is not described
    /// as too large. As with the file size, the number has to be kept equal to the real limit by
    /// hand.
    /// </summary>
    public override string PictureTooManyPixels => "La imagen tiene más de 40 megapíxeles: usa una más pequeña.";
    public override string PictureUnreadable => "No se pudo leer la imagen: el archivo no existe o está dañado.";
    public override string NoRutInPicture => "El servicio no encontró un RUT en la imagen. Revisa que el frente del documento y su código de barras se vean completos y nítidos, e inténtalo de nuevo.";
    public override string SessionInvalidTitle => "Tu sesión ya no es válida";
    public override string SessionInvalidBody => "El servicio no aceptó tu sesión. Sal e inicia sesión nuevamente para enviar la imagen.";
    public override string PictureNotSentTitle => "No se pudo enviar la imagen";
    public override string PictureNotSentBody => "No pudimos preparar la imagen para enviarla. Elige otra e inténtalo de nuevo.";
    public override string NoContactTitle => "No pudimos comunicarnos con el servicio";
    /// <summary>
    /// An empty cause leaves out the parentheses too, so the sentence closes cleanly: "…de tu
    /// organización. Revisa tu conexión…". Otherwise a clause such as NoConnection is set between
    /// them. The cause must not be null, because its length is read. The inner parentheses keep the
    /// choice to that one piece; without them the test would take in the text before it and the
    /// ending after it.
    /// </summary>
    public override string PictureDidNotArrive(string cause) =>
        "La imagen no llegó al servicio de tu organización" + (cause.Length > 0 ? $" ({cause})" : "") + ". Revisa tu conexión e inténtalo de nuevo.";

    // The calendar and the clocks.
    public override string Calendar => "Calendario";
    public override string ApplyStart => "Aplicar inicio";
    public override string ApplyEnd => "Aplicar término";
    public override string PreviousMonth => "Mes anterior";
    public override string NextMonth => "Mes siguiente";
    public override string VisitHours => "Horario de la visita";
    public override string StartHour => "Hora inicio";
    public override string StartMinute => "Minuto inicio";
    public override string EndHour => "Hora término";
    public override string EndMinute => "Minuto término";
    /// <summary>
    /// The quotes keep "de" as plain letters; unquoted, its d would be read as the day number. The
    /// names of day and month come from the culture passed in, while "de" and the order stay fixed:
    /// with es-CL, a Monday the 3rd of March gives "lunes 3 de marzo".
    /// </summary>
    public override string WholeDay(DateTime day, System.Globalization.CultureInfo culture) =>
        day.ToString("dddd d 'de' MMMM", culture);
    public override string DayToday => "hoy";
    public override string DayOfOtherMonth => "de otro mes";
    /// <summary>
    /// Puts the control first and the direction after it, as in "Hora inicio, menos", so that the
    /// buttons of several clocks can be told apart by name. More is its counterpart.
    /// </summary>
    public override string Less(string what) => what + ", menos";
    public override string More(string what) => what + ", más";

    // Visits and the live feed.
    public override string VisitsTitle => "Mis visitas";
    public override string SearchPlaceholder => "Buscar por nombre o RUT";
    public override string LiveTitle => "Actividad en vivo";
    public override string LiveHint => "Últimas entradas y salidas de tu edificio.";
    public override string SeePass => "Ver pase";
    public override string RealLoading => "Cargando actividad…";
    public override string RealEmpty => "No hay entradas ni salidas recientes de tu edificio.";
    public override string RealFailed => "No se pudo cargar la actividad";
    /// <summary>
    /// In lower case and plural because it is a noun for the middle of RowsCut's sentence, as
    /// VisitsWord is. RealEmpty and VisitasEmpty cover the empty lists.
    /// </summary>
    public override string EntriesAndExits => "entradas y salidas";
    public override string VisitasLoading => "Cargando visitas…";
    public override string VisitasEmpty => "No hay visitas para mostrar. Las invitaciones que registres aparecerán aquí.";
    public override string VisitasFailed => "No se pudieron cargar las visitas";
    public override string VisitDeleted => "Visita eliminada.";
    public override string NoMatch(string search) => $"Ninguna visita coincide con «{search}». Prueba con otro nombre o RUT.";
    public override string VisitsWord => "visitas";
    /// <summary>
    /// A full sentence that can serve as RowsCut's hint. It has no leading space, since RowsCut
    /// adds one.
    /// </summary>
    public override string UseSearchForTheRest => "Usa la búsqueda para encontrar las demás.";
    public override string VisitNotDeleted => "No se pudo eliminar la visita";
    /// <summary>
    /// The hint follows the full stop directly in the pattern and brings its own space, so an empty
    /// hint leaves no trailing blank; null is not accepted, as its length is read. With 200, 1234,
    /// VisitsWord and UseSearchForTheRest it gives "Se muestran 200 de 1.234 visitas. Usa la
    /// búsqueda para encontrar las demás." N0 with the Chilean culture puts the dot in 1.234.
    /// </summary>
    public override string RowsCut(int shown, int total, string what, string hint) =>
        string.Format(Chile, "Se muestran {0:N0} de {1:N0} {2}.{3}", shown, total, what, hint.Length > 0 ? " " + hint : "");
    public override string ConfirmDelete => "¿Eliminar?";
    public override string Delete => "Eliminar";
    public override string Deleting => "Eliminando…";

    // Requests waiting for an answer.
    public override string CardsCut(int shown, int total) => $"Se muestran {shown} de {total} solicitudes. Respóndelas para ver las demás.";
    /// <summary>
    /// The verb changes along with the noun, so the whole sentence is chosen rather than an ending
    /// added. Zero takes the plural, "0 solicitudes esperan tu respuesta". WaitingChip is the
    /// shorter form, without a verb.
    /// </summary>
    public override string Waiting(int count) => count == 1 ? "1 solicitud espera tu respuesta" : $"{count} solicitudes esperan tu respuesta";
    public override string WaitingChip(int count) => count == 1 ? "1 solicitud en espera" : $"{count} solicitudes en espera";
    public override string RequestNoLongerWaits => "Esa solicitud ya no espera respuesta.";
    public override string AnswerNotSentUseCard => "No se pudo enviar la respuesta; respóndela en la tarjeta.";
    public override string RequestAccepted => "Solicitud aceptada.";
    public override string RequestRejected => "Solicitud rechazada.";
    public override string VisitAccepted(string visitor) => $"Aceptaste la visita de {visitor}.";
    /// <summary>
    /// Not a text to show but a regular expression that takes the visitor's name out of an
    /// announcement. "Visita de Ana Soto en Torre Norte" gives "Ana Soto" in the group who. The
    /// lazy quantifier stops at the first " en ", so a later one in the place's name does no harm,
    /// and the final space is part of the pattern. A text without " en " after the name does not
    /// match. Code that reads the group depends on its name, and the wording must follow the
    /// announcements, not the style of the interface.
    /// </summary>
    public override string AnnouncedVisitor => @"^\s*Visita de (?<who>.+?) en ";
    public override string VisitRejected(string visitor) => $"Rechazaste la visita de {visitor}.";
    /// <summary>
    /// Prints the position as given, so it has to count from 1: the first of three is "Solicitud 1
    /// de 3".
    /// </summary>
    public override string RequestOf(int position, int count) => $"Solicitud {position} de {count}";
    /// <summary>
    /// HH is the 24-hour clock with a leading zero, so five past three in the afternoon gives
    /// "15:05". The time is printed as it comes, without conversion between time zones, so it must
    /// already be local.
    /// </summary>
    public override string ArrivedAt(DateTime at) => $"Llegó a las {at:HH:mm}";
    public override string Sending => "Enviando…";
    public override string AnswerNotSent => "No se pudo enviar tu respuesta";
    public override string NotificationTitle => "Notificación";
    public override string RequestPending => "Solicitud pendiente";
    public override string Later => "Más tarde";
    public override string Reject => "Rechazar";

    public override string YourBuildings => "Tus edificios";
    public override string AddBuilding => "Agregar edificio";
    public override string NoMoreBuildings => "No se pueden agregar más edificios.";
    public override string AddingTagline => "Ingresa con la cuenta de tu otro edificio";
    public override string BuildingRow(int number) => $"Edificio {number}";
    public override string BuildingShown => "Edificio mostrado";
    public override string BuildingAndAccount(string building, string email, bool shown) =>
        $"{building}, {email}" + (shown ? ", mostrado" : "");
    public override string LeftBuilding(string building) => $"Saliste de {building}.";
    public override string AlreadyHeld(string building) => $"Ya ingresaste a {building}: lo mostramos.";
    public override string SignOutOfQuestion(string building) => $"¿Salir de {building}?";
    /// <summary>
    /// Promises that only this building's data goes and that the others stay open, so it fits only
    /// when another building remains; SignOutWarning covers a complete sign-out.
    /// </summary>
    public override string SignOutOfWarning(string building) =>
        $"Portico borrará lo que guardó de {building} en este computador. Tus otros edificios siguen abiertos.";

    public override string KeyringLockedTitle => "El llavero está bloqueado";
    /// <summary>
    /// For the time when the keyring has opened its own window and Portico waits for it.
    /// KeyringStillLocked is for a keyring that stays locked, and adds the choice of closing
    /// Portico and coming back later.
    /// </summary>
    public override string KeyringAsking =>
        "Portico guarda la clave de tu sesión en el llavero del escritorio, que está bloqueado. " +
        "Desbloquéalo en la ventana que abrió el llavero para continuar.";
    public override string KeyringStillLocked =>
        "El llavero del escritorio sigue bloqueado. Sin él, Portico no puede abrir tu sesión guardada: " +
        "desbloquéalo para continuar, o cierra Portico y vuelve a abrirlo más tarde.";
    public override string KeyringUnlock => "Desbloquear";

    // What Portico says on the desktop around its window: notifications, the tray, the share sheet, the camera.
    public override string VisitAtDesk => "Visita en portería";
    public override string VisitAt(string building) => "Visita en " + building;
    /// <summary>
    /// Counts the requests beyond those already mentioned, as "más" says, whereas Waiting gives the
    /// total. The invariant culture keeps the digits independent of the user's settings. Zero would
    /// take the plural, so it is for the caller to leave the text out.
    /// </summary>
    public override string MoreWaiting(int count) => count == 1
        ? "1 solicitud más espera tu respuesta"
        : count.ToString(CultureInfo.InvariantCulture) + " solicitudes más esperan tu respuesta";
    /// <summary>
    /// A tail for a list that has been cut: the number is what was left out, not the total. With
    /// five items and three shown, 2 gives "y 2 más".
    /// </summary>
    public override string AndMore(int rest) => rest == 1 ? "y 1 más" : $"y {rest.ToString(CultureInfo.InvariantCulture)} más";
    public override string OpenAction => "Abrir";
    public override string TrayShow => "Mostrar Portico";
    /// <summary>
    /// RunningButSilent names this menu entry in both Spanish and English, so a new caption has to
    /// be carried into both texts. Leave has the same word but belongs to the gates, and can change
    /// on its own.
    /// </summary>
    public override string TrayExit => "Salir";
    public override string ShareWithViewer => "Abrir con el visor";
    public override string ShareSaveInPictures => "Guardar en Imágenes";
    public override string ShareCopyPath => "Copiar ruta";
    public override string NoCameraConnected => "No hay una cámara conectada a este equipo.";
    public override string CameraNotOpened => "No se pudo abrir la cámara: revisa que esté conectada y que ningún otro programa la use.";
    public override string CameraUnavailable => "La cámara no está disponible en este equipo.";
    public override string CameraStopped => "La cámara dejó de enviar imágenes.";
    public override string PictureFilter => "Imágenes PNG o JPEG";
    /// <summary>
    /// Ends with the reason as it was given and adds no full stop, because the reason may bring its
    /// own. ConfigUnreadable and DataFolderUnusable do the same.
    /// </summary>
    public override string DeviceIdNotSaved(string why) => $"No se pudo guardar el identificador de este equipo: {why}";
    /// <summary>
    /// Includes the folder so that the keys of two data folders can be told apart in the desktop's
    /// keyring.
    /// </summary>
    public override string KeyringLabel(string folder) => $"Portico: clave de las preferencias protegidas ({folder})";
    public override string ClickDescription => "Pulsa el control, como un clic";
    /// <summary>
    /// Shows the demo password in clear, so it is meant for the demo accounts only. Each building
    /// is a finished line, such as DemoBuildingLine gives, and stands on a line of its own between
    /// the password and the note on recovery; an empty list leaves a blank line there.
    /// </summary>
    public override string DemoNote(string password, IReadOnlyList<string> buildings, string mailPath) =>
        $"Modo demostración, contraseña «{password}».\n{string.Join("\n", buildings)}\n" +
        $"El código para recuperar la contraseña llega a la página {mailPath} de la consola del edificio.";
    /// <summary>
    /// The addresses arrive already joined in one text, so their separator is the caller's choice.
    /// It should not be a semicolon, which here parts them from the console.
    /// </summary>
    public override string DemoBuildingLine(string name, string emails, string console) => $"{name}: {emails}; consola {console}";

    // What Portico says outside its window before it is put together: --help, a refused setting, a start that failed.
    public override string HelpIntro => "Portico, el cliente de escritorio del servicio de control de acceso de tu edificio.";
    public override string HelpUsage => "Uso: portico [opciones]";
    /// <summary>
    /// The list is one sentence cut into two lines for the terminal, so the items only make sense
    /// together and in this order. English overrides it, and the precedence of command line,
    /// environment and file must read the same in both.
    /// </summary>
    public override IReadOnlyList<string> HelpSettings(string configPath) =>
    [
        "Cada ajuste puede darse también como variable de entorno o como línea \"clave = valor\" en",
        $"{configPath}; la línea de órdenes prima sobre el entorno, y este sobre el archivo.",
    ];
    public override string HelpOptions => "Opciones:";
    public override string HelpFileKey => "clave del archivo";
    public override string HelpHelp => "Muestra este texto y termina.";
    public override string HelpVersion => "Muestra la versión de Portico y termina.";
    /// <summary>
    /// Has the same keys as English's table, with the value names translated. CARPETA and ARCHIVO
    /// come back inside OptionHelp, under "gallery" and "debug-tree". The keys themselves are what
    /// the user types and are not translated.
    /// </summary>
    public override string? OptionValue(string key) => key switch
    {
        "discovery-url" => "URL",
        "data-dir" or "log-dir" or "cache-dir" or "gallery" => "CARPETA",
        "log-level" => "NIVEL",
        "culture" => "NOMBRE",
        "request-timeout" or "poll-interval" => "SEGUNDOS",
        "font" or "debug-tree" => "ARCHIVO",
        "demo-password" => "TEXTO",
        "scale" => "FACTOR",
        "theme" => "MODO",
        "camera" => "FUENTE",
        _ => null,
    };
    /// <summary>
    /// Words the user has to type, such as light, dark, info or warning, stay in English here,
    /// because a translated one would describe a value that the settings do not list. The defaults,
    /// 30 seconds or info for example, are copies of the real ones and need the same care as in
    /// English.
    /// </summary>
    public override string OptionHelp(string key) => key switch
    {
        "discovery-url" => "Dirección de descubrimiento del servicio de control de acceso (…/api/GetIP). Sin ella, se inicia el servicio de demostración incluido, en 127.0.0.1.",
        "data-dir" => "Carpeta de las preferencias guardadas (por omisión: $XDG_DATA_HOME/portico).",
        "log-dir" => "Carpeta del registro de depuración portico.log (por omisión: $XDG_STATE_HOME/portico).",
        "cache-dir" => "Carpeta de los archivos compartidos, como el pase QR (por omisión: $XDG_CACHE_HOME/portico).",
        "log-level" => "debug, info, warning o error (por omisión: info).",
        "culture" => "Idioma de las fechas, por ejemplo es-CL (por omisión: el del sistema). Uno inglés, como en-US, da también esta ayuda en inglés.",
        "allow-http" => "Acepta http sin cifrar para servicios que no están en este computador.",
        "request-timeout" => "Cuánto puede tardar una solicitud (por omisión: 30).",
        "font" => "Fuente TrueType de la interfaz (por omisión: DejaVu Sans, hallada con fontconfig).",
        "demo-password" => "Contraseña de las cuentas de demostración (por omisión: portico2026).",
        "scale" => "Tamaño de la interfaz, de 0.5 a 4 (por omisión: la escala propia de la pantalla); la ventana siempre cabe en el área de trabajo.",
        "theme" => "light, dark o system (por omisión: system, que sigue la preferencia clara u oscura del escritorio).",
        "gallery" => "Para la documentación: muestra cada panel de una instalación nueva con el servicio de demostración, guarda cada uno como PNG en CARPETA y termina.",
        "poll-interval" => "Cada cuánto preguntar por solicitudes en espera cuando el servicio no las envía (por omisión: 30).",
        "debug-tree" => "Para depurar: tras cada cuadro dibujado, escribe en ARCHIVO los objetos mostrados (nombre, lugar, tipo, texto).",
        "camera" => "Cámara para el documento de la visita: un número de dispositivo (0), un dispositivo (/dev/video2) o un archivo de video (por omisión: la primera cámara encontrada).",
        _ => "",
    };
    /// <summary>
    /// Adds its sentence after a space and no punctuation, so the refusal must already end with a
    /// full stop.
    /// </summary>
    public override string SeeHelp(string refusal) => refusal + " Consulta --help.";
    public override string UnexpectedArgument(string arg) => $"argumento inesperado \"{arg}\".";
    public override string UnknownOption(string name) => $"opción desconocida \"--{name}\".";
    public override string NeedsValue(string flag, string? value) => $"{flag} necesita un valor ({value}).";
    public override string ConfigUnreadable(string path, string why) => $"no se puede leer el archivo de ajustes {path}: {why}";
    public override string ExpectedKeyValue(string where, string line) => $"{where}: se esperaba \"clave = valor\" y se encontró \"{line}\".";
    public override string UnknownSetting(string where, string key) => $"{where}: ajuste desconocido \"{key}\".";
    /// <summary>
    /// Names the value, the setting and where it came from, then what was wanted, so the user knows
    /// which of the command line, environment or file to correct. The last part must be a clause in
    /// lower case with its own full stop, as the Expected… texts are.
    /// </summary>
    public override string InvalidValue(string value, string key, string origin, string expected) => $"valor no válido \"{value}\" para {key} (de {origin}): {expected}";
    public override string ExpectedFolder => "se esperaba la ruta de una carpeta.";
    public override string ExpectedAddress => "se esperaba una dirección absoluta http:// o https://, como https://example.org/api/GetIP.";
    public override string ExpectedLevel => "se esperaba debug, info, warning o error.";
    public override string ExpectedCulture => "se esperaba el nombre de un idioma, como es-CL o en-US.";
    public override string ExpectedBoolean => "se esperaba true o false.";
    /// <summary>
    /// Zero is excluded but fractions are not: 0.5 fits this wording, while ExpectedPollInterval
    /// starts at 1 and rules it out. Both end at 3600, which is one hour.
    /// </summary>
    public override string ExpectedTimeout => "se esperaba un número de segundos mayor que 0 y hasta 3600.";
    public override string ExpectedPollInterval => "se esperaba un número de segundos de 1 a 3600.";
    public override string NoSuchFont => "no existe ese archivo de fuente.";
    public override string ExpectedPassword => "se esperaba una contraseña.";
    /// <summary>
    /// The example also shows that the decimal mark is a point, which matters to Spanish readers,
    /// who would usually write a comma.
    /// </summary>
    public override string ExpectedScale => "se esperaba un número de 0.5 a 4, como 1.5.";
    public override string ExpectedTheme => "se esperaba light, dark o system.";
    /// <summary>
    /// For a path whose folder does not exist; ExpectedTreeFile is the more general refusal and
    /// says nothing about the folder.
    /// </summary>
    public override string ExpectedTreeInFolder => "se esperaba la ruta de un archivo en una carpeta que exista.";
    public override string ExpectedTreeFile => "se esperaba la ruta de un archivo.";
    public override string ExpectedCamera => "se esperaba un número de dispositivo, o un dispositivo o archivo de video que exista.";
    public override string StartFailedTitle => "Portico no pudo iniciar";
    /// <summary>
    /// Quotes TrayExit as the way to close the copy that is running. The data folder is mentioned
    /// because it is what the two starts have in common.
    /// </summary>
    public override string RunningButSilent => "Portico ya está abierto con esta carpeta de datos, pero no respondió. Ciérralo (Salir en su menú) y vuelve a abrirlo.";
    public override string DataFolderUnusable(string folder, string why) => $"No se puede usar la carpeta de datos {folder}: {why}";
}
