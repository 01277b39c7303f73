/*
 * Holds fixed translations as a grid: a row is one phrase, a column is one language, and the
 * position of a code in the language list is the index of that language's text in a row.
 * Translating therefore means finding the row whose source column holds the text and reading the
 * target column of that same row. For example, "Hola" sits in column 7 (es) of the first row, and
 * column 5 (de) of that row gives "Hallo". Nothing here computes or checks anything, so the
 * agreement between the list and the rows rests on the data being kept in step.
 */
namespace Tidewater.DevServer.Account;

/// <summary>
/// The chat lines of the demo harbour in every build language, one row per phrase in the column order of
/// <see cref="Languages"/>. The offline translator answers from this table.
/// </summary>
internal static class PhraseTable
{
    /// <summary>Service language codes, in column order.</summary>
    public static readonly string[] Languages = ["en", "zh-CN", "zh-TW", "ar", "tr", "de", "fr", "es", "ru"];

    /// <summary>
    /// Each row needs one text per language code, nine in all. The arrays are jagged, so a short
    /// row still compiles and only fails when its missing column is read, while a swapped pair
    /// silently gives the wrong language. A new language needs its code in the list and a text at
    /// the same index in every row. Texts may repeat across columns: "No" is both English and
    /// Spanish, and the first row's two Chinese texts are equal, so a text alone does not identify
    /// its language. Punctuation belongs to the text, such as the full-width question mark in
    /// Chinese or the opening one in Spanish.
    /// </summary>
    public static readonly string[][] Rows =
    [
        ["Hello", "你好", "你好", "مرحبا", "Merhaba", "Hallo", "Bonjour", "Hola", "Привет"],
        ["Good morning", "早上好", "早安", "صباح الخير", "Günaydın", "Guten Morgen", "Bonjour à tous", "Buenos días", "Доброе утро"],
        ["Good evening", "晚上好", "晚安", "مساء الخير", "İyi akşamlar", "Guten Abend", "Bonsoir", "Buenas tardes", "Добрый вечер"],
        ["Good night", "晚安，各位", "晚安，各位", "تصبحون على خير", "İyi geceler", "Gute Nacht", "Bonne nuit", "Buenas noches", "Спокойной ночи"],
        ["Thank you", "谢谢", "謝謝", "شكرا", "Teşekkürler", "Danke", "Merci", "Gracias", "Спасибо"],
        ["You are welcome", "不客气", "不客氣", "على الرحب والسعة", "Rica ederim", "Gern geschehen", "De rien", "De nada", "Пожалуйста"],
        ["Welcome to the harbour", "欢迎来到港口", "歡迎來到港口", "مرحبا بك في الميناء", "Limana hoş geldin", "Willkommen im Hafen", "Bienvenue au port", "Bienvenido al puerto", "Добро пожаловать в гавань"],
        ["How are you?", "你好吗？", "你好嗎？", "كيف حالك؟", "Nasılsın?", "Wie geht es dir?", "Comment ça va ?", "¿Cómo estás?", "Как дела?"],
        ["I am fine", "我很好", "我很好", "أنا بخير", "İyiyim", "Mir geht es gut", "Je vais bien", "Estoy bien", "У меня всё хорошо"],
        ["See you later", "回头见", "待會見", "أراك لاحقا", "Sonra görüşürüz", "Bis später", "À plus tard", "Hasta luego", "До скорого"],
        ["Goodbye", "再见", "再見", "وداعا", "Hoşça kal", "Auf Wiedersehen", "Au revoir", "Adiós", "До свидания"],
        ["Fair winds, captain", "一路顺风，船长", "一路順風，船長", "رياح طيبة أيها القبطان", "Rüzgarın bol olsun kaptan", "Gute Fahrt, Kapitän", "Bon vent, capitaine", "Buen viento, capitán", "Попутного ветра, капитан"],
        ["Who wants to race?", "谁想比赛？", "誰想比賽？", "من يريد السباق؟", "Kim yarışmak ister?", "Wer will ein Rennen fahren?", "Qui veut faire la course ?", "¿Quién quiere correr?", "Кто хочет гонку?"],
        ["I won the race!", "我赢了比赛！", "我贏了比賽！", "لقد فزت بالسباق!", "Yarışı kazandım!", "Ich habe das Rennen gewonnen!", "J'ai gagné la course !", "¡Gané la carrera!", "Я выиграл гонку!"],
        ["Good race", "比赛很精彩", "比賽很精彩", "سباق جيد", "İyi yarıştı", "Gutes Rennen", "Belle course", "Buena carrera", "Хорошая гонка"],
        ["Pirates near the east coast", "东海岸附近有海盗", "東海岸附近有海盜", "قراصنة قرب الساحل الشرقي", "Doğu kıyısında korsanlar var", "Piraten nahe der Ostküste", "Des pirates près de la côte est", "Piratas cerca de la costa este", "Пираты у восточного берега"],
        ["Watch out for pirates", "小心海盗", "小心海盜", "احذر من القراصنة", "Korsanlara dikkat", "Vorsicht vor Piraten", "Attention aux pirates", "Cuidado con los piratas", "Берегись пиратов"],
        ["A merchant ship is coming", "一艘商船来了", "一艘商船來了", "سفينة تجارية قادمة", "Bir ticaret gemisi geliyor", "Ein Handelsschiff kommt", "Un navire marchand arrive", "Viene un barco mercante", "Идёт торговое судно"],
        ["The market is open", "市场开门了", "市場開門了", "السوق مفتوح", "Pazar açık", "Der Markt ist geöffnet", "Le marché est ouvert", "El mercado está abierto", "Рынок открыт"],
        ["Fish is cheap today", "今天鱼很便宜", "今天魚很便宜", "السمك رخيص اليوم", "Bugün balık ucuz", "Fisch ist heute billig", "Le poisson est bon marché aujourd'hui", "El pescado está barato hoy", "Сегодня рыба дешёвая"],
        ["I need more wood", "我需要更多木材", "我需要更多木材", "أحتاج المزيد من الخشب", "Daha fazla oduna ihtiyacım var", "Ich brauche mehr Holz", "J'ai besoin de plus de bois", "Necesito más madera", "Мне нужно больше дерева"],
        ["Anyone selling stone?", "有人卖石头吗？", "有人賣石頭嗎？", "هل يبيع أحد الحجارة؟", "Taş satan var mı?", "Verkauft jemand Stein?", "Quelqu'un vend de la pierre ?", "¿Alguien vende piedra?", "Кто-нибудь продаёт камень?"],
        ["My town hall is level five", "我的市政厅五级了", "我的市政廳五級了", "دار البلدية عندي في المستوى الخامس", "Belediye binam beşinci seviyede", "Mein Rathaus ist auf Stufe fünf", "Mon hôtel de ville est au niveau cinq", "Mi ayuntamiento está en el nivel cinco", "Моя ратуша пятого уровня"],
        ["I just upgraded my shop", "我刚升级了商店", "我剛升級了商店", "لقد طورت متجري للتو", "Dükkanımı yeni yükselttim", "Ich habe gerade meinen Laden ausgebaut", "Je viens d'améliorer ma boutique", "Acabo de mejorar mi tienda", "Я только что улучшил магазин"],
        ["There is a fire in my city", "我的城市着火了", "我的城市著火了", "هناك حريق في مدينتي", "Şehrimde yangın var", "In meiner Stadt brennt es", "Il y a un incendie dans ma ville", "Hay un incendio en mi ciudad", "В моём городе пожар"],
        ["The firefighters are coming", "消防员来了", "消防員來了", "رجال الإطفاء قادمون", "İtfaiye geliyor", "Die Feuerwehr kommt", "Les pompiers arrivent", "Vienen los bomberos", "Пожарные уже едут"],
        ["Nice fireworks!", "烟花真漂亮！", "煙火真漂亮！", "ألعاب نارية جميلة!", "Güzel havai fişekler!", "Schönes Feuerwerk!", "Beaux feux d'artifice !", "¡Qué fuegos artificiales!", "Красивый салют!"],
        ["Congratulations", "恭喜", "恭喜", "تهانينا", "Tebrikler", "Glückwunsch", "Félicitations", "Felicidades", "Поздравляю"],
        ["Happy birthday", "生日快乐", "生日快樂", "عيد ميلاد سعيد", "İyi ki doğdun", "Alles Gute zum Geburtstag", "Joyeux anniversaire", "Feliz cumpleaños", "С днём рождения"],
        ["Let's sail together", "我们一起航行吧", "我們一起航行吧", "لنبحر معا", "Birlikte yelken açalım", "Lass uns zusammen segeln", "Naviguons ensemble", "Naveguemos juntos", "Поплыли вместе"],
        ["Where is the lighthouse?", "灯塔在哪里？", "燈塔在哪裡？", "أين المنارة؟", "Deniz feneri nerede?", "Wo ist der Leuchtturm?", "Où est le phare ?", "¿Dónde está el faro?", "Где маяк?"],
        ["The sea is calm today", "今天海面很平静", "今天海面很平靜", "البحر هادئ اليوم", "Bugün deniz sakin", "Das Meer ist heute ruhig", "La mer est calme aujourd'hui", "El mar está en calma hoy", "Сегодня море спокойное"],
        ["A storm is coming", "暴风雨要来了", "暴風雨要來了", "عاصفة قادمة", "Fırtına geliyor", "Ein Sturm zieht auf", "Une tempête arrive", "Se acerca una tormenta", "Надвигается шторм"],
        ["I found treasure", "我找到了宝藏", "我找到了寶藏", "وجدت كنزا", "Hazine buldum", "Ich habe einen Schatz gefunden", "J'ai trouvé un trésor", "Encontré un tesoro", "Я нашёл сокровище"],
        ["Help me please", "请帮帮我", "請幫幫我", "ساعدني من فضلك", "Lütfen bana yardım et", "Hilf mir bitte", "Aide-moi s'il te plaît", "Ayúdame por favor", "Помоги мне, пожалуйста"],
        ["Can you help me?", "你能帮我吗？", "你能幫我嗎？", "هل يمكنك مساعدتي؟", "Bana yardım edebilir misin?", "Kannst du mir helfen?", "Peux-tu m'aider ?", "¿Puedes ayudarme?", "Можешь помочь?"],
        ["Join my guild", "加入我的公会", "加入我的公會", "انضم إلى نقابتي", "Loncama katıl", "Tritt meiner Gilde bei", "Rejoins ma guilde", "Únete a mi gremio", "Вступай в мою гильдию"],
        ["Our guild needs captains", "我们公会需要船长", "我們公會需要船長", "نقابتنا تحتاج إلى قباطنة", "Loncamızın kaptanlara ihtiyacı var", "Unsere Gilde braucht Kapitäne", "Notre guilde a besoin de capitaines", "Nuestro gremio necesita capitanes", "Нашей гильдии нужны капитаны"],
        ["Trade with me", "和我交易吧", "和我交易吧", "تاجر معي", "Benimle ticaret yap", "Handle mit mir", "Échange avec moi", "Comercia conmigo", "Торгуй со мной"],
        ["What a beautiful city", "多美的城市啊", "多美的城市啊", "يا لها من مدينة جميلة", "Ne güzel bir şehir", "Was für eine schöne Stadt", "Quelle belle ville", "Qué ciudad tan bonita", "Какой красивый город"],
        ["Your city looks great", "你的城市看起来很棒", "你的城市看起來很棒", "مدينتك تبدو رائعة", "Şehrin harika görünüyor", "Deine Stadt sieht toll aus", "Ta ville est superbe", "Tu ciudad se ve genial", "Твой город выглядит отлично"],
        ["I am new here", "我是新来的", "我是新來的", "أنا جديد هنا", "Burada yeniyim", "Ich bin neu hier", "Je suis nouveau ici", "Soy nuevo aquí", "Я здесь новичок"],
        ["How do I get more gold?", "怎样获得更多金币？", "怎樣獲得更多金幣？", "كيف أحصل على المزيد من الذهب؟", "Nasıl daha fazla altın kazanırım?", "Wie bekomme ich mehr Gold?", "Comment avoir plus d'or ?", "¿Cómo consigo más oro?", "Как получить больше золота?"],
        ["Collect your income every day", "每天领取收入", "每天領取收入", "اجمع دخلك كل يوم", "Gelirini her gün topla", "Sammle dein Einkommen jeden Tag", "Récupère tes revenus chaque jour", "Recoge tus ingresos cada día", "Собирай доход каждый день"],
        ["Upgrade the harbour office first", "先升级港务局", "先升級港務局", "طور مكتب الميناء أولا", "Önce liman ofisini yükselt", "Bau zuerst das Hafenamt aus", "Améliore d'abord la capitainerie", "Mejora primero la oficina del puerto", "Сначала улучши портовую контору"],
        ["The police station is busy", "警察局很忙", "警察局很忙", "مركز الشرطة مشغول", "Karakol çok meşgul", "Die Polizeiwache hat viel zu tun", "Le commissariat est débordé", "La comisaría está ocupada", "В полиции много дел"],
        ["The hospital needs doctors", "医院需要医生", "醫院需要醫生", "المستشفى يحتاج إلى أطباء", "Hastanenin doktora ihtiyacı var", "Das Krankenhaus braucht Ärzte", "L'hôpital a besoin de médecins", "El hospital necesita médicos", "Больнице нужны врачи"],
        ["Traffic is heavy tonight", "今晚交通很拥挤", "今晚交通很擁擠", "الزحام شديد الليلة", "Bu gece trafik yoğun", "Heute Abend ist viel Verkehr", "Il y a beaucoup de circulation ce soir", "Hay mucho tráfico esta noche", "Сегодня вечером пробки"],
        ["Night has fallen on the harbour", "港口入夜了", "港口入夜了", "حل الليل على الميناء", "Limana gece çöktü", "Die Nacht ist über den Hafen gekommen", "La nuit est tombée sur le port", "Ha caído la noche en el puerto", "Над гаванью опустилась ночь"],
        ["The sun is rising", "太阳升起来了", "太陽升起來了", "الشمس تشرق", "Güneş doğuyor", "Die Sonne geht auf", "Le soleil se lève", "Está saliendo el sol", "Встаёт солнце"],
        ["Full speed ahead", "全速前进", "全速前進", "بأقصى سرعة إلى الأمام", "Tam yol ileri", "Volle Kraft voraus", "En avant toute", "A toda máquina", "Полный вперёд"],
        ["My ship is damaged", "我的船受损了", "我的船受損了", "سفينتي متضررة", "Gemim hasar gördü", "Mein Schiff ist beschädigt", "Mon navire est endommagé", "Mi barco está dañado", "Мой корабль повреждён"],
        ["I need a shield", "我需要一个护盾", "我需要一個護盾", "أحتاج إلى درع", "Bir kalkana ihtiyacım var", "Ich brauche einen Schild", "J'ai besoin d'un bouclier", "Necesito un escudo", "Мне нужен щит"],
        ["The boost is great", "加速道具太棒了", "加速道具太棒了", "التسريع رائع", "Hızlandırma harika", "Der Schub ist super", "Le turbo est génial", "El turbo es genial", "Ускорение отличное"],
        ["Let's meet at the market", "我们在市场见", "我們在市場見", "لنلتق في السوق", "Pazarda buluşalım", "Treffen wir uns am Markt", "Retrouvons-nous au marché", "Nos vemos en el mercado", "Встретимся на рынке"],
        ["I am going to sea", "我要出海了", "我要出海了", "أنا ذاهب إلى البحر", "Denize açılıyorum", "Ich fahre aufs Meer", "Je pars en mer", "Me voy al mar", "Я выхожу в море"],
        ["Back in the harbour", "回到港口了", "回到港口了", "عدت إلى الميناء", "Limana döndüm", "Zurück im Hafen", "De retour au port", "De vuelta en el puerto", "Снова в гавани"],
        ["Have a nice day", "祝你今天愉快", "祝你今天愉快", "أتمنى لك يوما سعيدا", "İyi günler", "Schönen Tag noch", "Bonne journée", "Que tengas un buen día", "Хорошего дня"],
        ["Good luck", "祝你好运", "祝你好運", "حظا سعيدا", "Bol şans", "Viel Glück", "Bonne chance", "Buena suerte", "Удачи"],
        ["Well done", "干得好", "做得好", "أحسنت", "Aferin", "Gut gemacht", "Bien joué", "Bien hecho", "Молодец"],
        ["Yes", "是的", "是的", "نعم", "Evet", "Ja", "Oui", "Sí", "Да"],
        ["No", "不", "不", "لا", "Hayır", "Nein", "Non", "No", "Нет"],
        ["Wait for me", "等等我", "等等我", "انتظرني", "Beni bekle", "Warte auf mich", "Attends-moi", "Espérame", "Подожди меня"],
        ["Where are you from?", "你来自哪里？", "你來自哪裡？", "من أين أنت؟", "Nerelisin?", "Woher kommst du?", "D'où viens-tu ?", "¿De dónde eres?", "Откуда ты?"],
    ];
}
